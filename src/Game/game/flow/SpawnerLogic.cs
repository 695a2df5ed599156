using System.Collections;
using System.Numerics;
using Playspace;
using RoomBoxer.Engine.Audio;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Tweening;
using RoomBoxer.Game.Enemies;
using RoomBoxer.Game.Music;

namespace RoomBoxer.Game.Flow;

/// <summary>
/// Stages the start of a game in the player's room. Each look at a marked object takes the next step: the second
/// target appears; the gauntlets build on the player's hands while the alarm fades and the fight music starts, then
/// the ceiling props appear; finally the intro enemy, standing below ceiling prop 0, is shown.
/// </summary>
/// <remarks>
/// <para>When the room map has loaded it starts the ceiling placement; the intro enemy is moved below ceiling prop 0
/// when that placement completes, which may be frames later (the player looked down, or stood outside the region).</para>
/// <para>The fight music is loaded, and its tempo analysed, when the intro is created, so the first beats use it.</para>
/// </remarks>
public sealed class SpawnerLogic : Component, IPlayspaceMapSubscriber
{
    private PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer? _subscribedPlacer;
    private bool _awaitingPlacement;
    private bool _mapHandled;

    /// <summary>The first gaze target.</summary>
    public Collider? InitialCollider { get; set; }

    /// <summary>The second gaze target; its object carries an audio source and particle systems.</summary>
    public Collider? SecondCollider { get; set; }

    /// <summary>The intro enemy, named "Enemy0".</summary>
    public SceneObject? FirstEnemy { get; set; }

    public PlaceOnCeilingInPrimaryFloorAreaOppositeSideOfPlayer? CeilingPlacer { get; set; }

    /// <summary>The ceiling props; entry 0 marks where the intro enemy stands.</summary>
    public List<SceneObject> CeilingAssets { get; } = new();

    /// <summary>The player's gauntlets, each with a materialize effect.</summary>
    public List<SceneObject> Gauntlets { get; } = new();

    /// <summary>Effects shown while the gauntlets build.</summary>
    public List<SceneObject> TransferParticles { get; } = new();

    public PlayspaceTopic? PlayspaceTopic { get; set; }

    /// <summary>Seconds of the gauntlet materialize effect.</summary>
    public float GloveTransitionTimer { get; set; } = 3f;

    /// <summary>The music source; its object carries the music player.</summary>
    public AudioSource? MusicPlayer { get; set; }

    public AudioSource? AlarmPlayer { get; set; }

    public AudioClip? MusicToPlay { get; set; }

    public AudioClip? GlovesBuildingSound { get; set; }

    public AudioClip? GlovesDoneSound { get; set; }

    /// <summary>The player's head, which the intro enemy faces; the main camera when null.</summary>
    public Transform? Head { get; set; }

    /// <summary>Number of steps taken.</summary>
    public int Number { get; private set; }

    public JustBeatsToFx? MusicController { get; private set; }

    /// <summary>True from step 1 until the gauntlets are done and the ceiling props shown.</summary>
    public bool GlovesBuilding { get; private set; }

    /// <summary>True once the intro enemy has been shown (step 2).</summary>
    public bool IsDone => Number >= 3;

    protected internal override void OnCreated()
    {
        if (InitialCollider is not null)
        {
            InitialCollider.Enabled = true;
        }
        SecondCollider?.SceneObject.SetActive(false);
        if (FirstEnemy is not null)
        {
            EnemyHold.Freeze(FirstEnemy);
            if (FirstEnemy.GetComponentInChildren<BodyParts>(true) is { } bodyParts)
            {
                bodyParts.Enabled = false;
            }
            FirstEnemy.SetActive(false);
        }
        Number = 0;
        SetAllActive(CeilingAssets, false);
        SetAllActive(TransferParticles, false);
        MusicController = MusicPlayer?.GetComponent<JustBeatsToFx>();
        if (MusicController is not null && MusicToPlay is not null)
        {
            MusicController.LoadMainMusic(MusicToPlay);
        }
        if (CeilingPlacer is not null)
        {
            _subscribedPlacer = CeilingPlacer;
            _subscribedPlacer.OnPlaced += OnCeilingPlaced;
        }
    }

    protected internal override void OnDestroyed()
    {
        if (_subscribedPlacer is not null)
        {
            _subscribedPlacer.OnPlaced -= OnCeilingPlaced;
        }
    }

    protected internal override void OnEnabled()
    {
        PlayspaceTopic?.Register(this);
        // an intro created after the room was processed (its target is placed on the free floor) missed the
        // notification, which the channel does not replay: it reads the room itself, once
        if (!_mapHandled && PlayspaceTopic?.Manager?.PrimaryFloorRegion is not null)
        {
            OnPlayspaceMapLoadedSuccessfully();
        }
    }

    protected internal override void OnDisabled() => PlayspaceTopic?.Deregister(this);

    public void OnPlayspaceMapLoadedSuccessfully()
    {
        _mapHandled = true;
        if (CeilingPlacer is { IsDestroyed: false } placer && placer.SceneObject.ActiveInHierarchy)
        {
            // the enemy follows the prop when the placement completes: now if it completes in its first step
            _awaitingPlacement = true;
            placer.GetPlacement();
        }
        if (SecondCollider is not null)
        {
            foreach (var particles in SecondCollider.SceneObject.GetComponentsInChildren<ParticleSystem>())
            {
                particles.Play();
            }
        }
    }

    public void OnPlayspaceMapLoadFailed()
    {
    }

    /// <summary>Takes the next intro step; after step 2 it does nothing.</summary>
    public void NextStep()
    {
        int step = Number;
        Number++;
        switch (step)
        {
            case 0:
                if (InitialCollider is not null)
                {
                    InitialCollider.Enabled = false;
                }
                SecondCollider?.SceneObject.SetActive(true);
                break;
            case 1:
                // the charger has done its part: the next look that counts is up at the ceiling prop
                if (SecondCollider is not null)
                {
                    SecondCollider.Enabled = false;
                }
                StartRoutine(GauntletRoutine());
                if (AlarmPlayer is not null)
                {
                    StartRoutine(MusicStop(AlarmPlayer, 0.5f));
                }
                if (MusicController is not null)
                {
                    StartRoutine(MusicController.PlayMainMusic(0.2f));
                }
                break;
            case 2:
                SetAllActive(TransferParticles, false);
                FirstEnemy?.SetActive(true);
                break;
        }
    }

    private void OnCeilingPlaced(SceneObject placed)
    {
        if (!_awaitingPlacement)
        {
            return;
        }
        _awaitingPlacement = false;
        StandFirstEnemyBelowCeilingAsset();
    }

    /// <summary>Straight below ceiling prop 0 on the floor plane, upright, facing the player.</summary>
    private void StandFirstEnemyBelowCeilingAsset()
    {
        if (FirstEnemy is null || CeilingAssets.Count == 0 || CeilingAssets[0] is null)
        {
            return;
        }
        var position = CeilingAssets[0].Transform.Position.XZProject();
        FirstEnemy.Transform.Position = position;
        var head = Head ?? Camera.Main?.Transform;
        if (head is not null && PlacementPose.IsFinite(head.Position))
        {
            FirstEnemy.Transform.Rotation = Rotation.LookRotation(head.Position.XZProject() - position, Vector3.UnitY);
        }
    }

    private IEnumerator GauntletRoutine()
    {
        GlovesBuilding = true;
        var second = SecondCollider?.SceneObject;
        var audio = second?.GetComponent<AudioSource>();
        if (audio is not null && GlovesBuildingSound is not null)
        {
            StartRoutine(MusicChange(audio, GlovesBuildingSound, 0.2f));
        }
        foreach (var gauntlet in Gauntlets)
        {
            gauntlet?.GetComponentInChildren<IMaterializeEffect>(true)?.UpdateValues(GloveTransitionTimer);
        }
        SetAllActive(TransferParticles, true);
        if (second is not null)
        {
            // particles already emitted live on
            foreach (var particles in second.GetComponentsInChildren<ParticleSystem>())
            {
                particles.Stop();
            }
        }
        yield return Wait.ForSeconds(GloveTransitionTimer);

        if (audio is not null && GlovesDoneSound is not null)
        {
            audio.PlayOneShot(GlovesDoneSound);
            yield return Wait.ForSeconds(GlovesDoneSound.Length);
        }

        second?.SetActive(false);
        SetAllActive(CeilingAssets, true);
        GlovesBuilding = false;
    }

    private IEnumerator MusicChange(AudioSource target, AudioClip music, float timer)
    {
        float volume = target.Volume;
        AudioTweens.Volume(target, 0f, timer);
        yield return Wait.ForSeconds(timer);
        target.Clip = music;
        target.Play();
        AudioTweens.Volume(target, volume, timer);
    }

    private static IEnumerator MusicStop(AudioSource target, float timer)
    {
        AudioTweens.Volume(target, 0f, timer);
        yield return Wait.ForSeconds(timer);
        target.Stop();
    }

    private static void SetAllActive(List<SceneObject> objects, bool active)
    {
        foreach (var obj in objects)
        {
            obj?.SetActive(active);
        }
    }
}
