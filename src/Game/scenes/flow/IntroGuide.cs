/*
 * Turns the state of the room map, the orb's placement and the intro into one line of advice,
 * worked out afresh on each read of Hint. Map callbacks, registered for while the component is
 * enabled, set two flags; the rest is polled. The checks run from the earliest stage to the
 * latest, so the first unmet one decides the text.
 */
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Game.Flow;

namespace RoomBoxer.Game.Scenes.Flow;

/// <summary>Names what the player should do next in the intro, for the HUD; null once the fight has begun.</summary>
public sealed class IntroGuide : Component, IPlayspaceMapSubscriber
{
    public const string Scanning = "Scanning your room...";
    public const string StepBack = "Step back from the middle of the room";
    public const string LookAtOrb = "Look at the orb";
    public const string LookAtCharger = "Look at the glove charger";
    public const string GlovesBuilding = "Your gloves are charging...";
    public const string LookUp = "Look up at the light rig";
    public const string NoRoom = "This room cannot be fought in: its map did not load";
    public const string NoFloor = "This room cannot be fought in: no free floor was found";

    private bool _mapFailed;
    private bool _mapLoaded;

    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>The floor placement of the orb's pedestal.</summary>
    public PlaceOnFloorAtPlayspaceCenter? OrbPlacer { get; set; }

    /// <summary>The intro, once its target exists (it is created when the pedestal is placed).</summary>
    public SpawnerLogic? Intro { get; set; }

    public string? Hint
    {
        get
        {
            if (_mapFailed)
            {
                return NoRoom;
            }
            if (!_mapLoaded)
            {
                return Scanning;
            }
            // A missing topic or manager also ends here, as the null carries through the chain.
            if (PlayspaceTopic?.Manager?.PrimaryFloorRegion is null)
            {
                return NoFloor;
            }
            // With no placer set the pattern does not match, and the intro's step alone decides.
            if (OrbPlacer is { Placed: null })
            {
                return OrbPlacer.IsWaitingForPlayerToClear ? StepBack : Scanning;
            }
            // At step 2 the text depends on GlovesBuilding: true gives the charging text, false
            // the light rig; step 3 gives null.
            return Intro?.Number switch
            {
                null or 0 => LookAtOrb,
                1 => LookAtCharger,
                2 => Intro.GlovesBuilding ? GlovesBuilding : LookUp,
                _ => null,
            };
        }
    }

    protected internal override void OnEnabled() => PlayspaceTopic?.Register(this);

    protected internal override void OnDisabled() => PlayspaceTopic?.Deregister(this);

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        _mapLoaded = true;
        _mapFailed = false;
    }

    /// <summary>
    /// _mapLoaded keeps its value; Hint tests failure first, so NoRoom wins until a later load
    /// clears it.
    /// </summary>
    public void OnPlayspaceMapLoadFailed() => _mapFailed = true;
}
