/*
 * Measures one value per frame, the current agent's distance to its target or the character's
 * health, and hands control to the first other entry whose range holds it. OnCreated cleans the
 * list and settles the starting entry; after that OnFrame and Enable both go through
 * updateSwitcher. The actual change happens in switchTo, which carries the state returned by the
 * old entry's Disable into the new one's Enable. Distance, base and Disable calls pass on to
 * current, while killEnemy reaches the whole list.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using TovikGames.TovikAISystem.Shared;
using TovikGames.TovikAISystem.Systems.Main;

namespace TovikGames.TovikAISystem.Systems.Addons;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>
/// Keeps exactly one of a character's agent set-ups active, chosen by the distance to the target or by health; the
/// new agent carries on with the old one's chase, target and waypoint. It is a switchable itself, so managers stack.
/// </summary>
public sealed class behaviourSwitcher : Component, ISwitchable
{
    public enum switchM
    {
        distance = 0,
        health = 1,
    }

    /// <summary>One agent set-up and the range of the measured value in which it takes over.</summary>
    public record struct switchInfo
    {
        public Component? switchablesContainer;
        public Vector2 inBetweenActivate;
        public bool reciveChaseAlert;
        public bool reciveLookAlert;
        public bool reciveCheckAlert;
        public bool reciveDangerAlert;

        /// <summary>
        /// Null when the container is empty or does not implement ISwitchable. Calls on it are then
        /// skipped, but the entry can still be chosen by its range.
        /// </summary>
        public readonly ISwitchable? switchable => switchablesContainer as ISwitchable;
    }

    public switchM switchMode = switchM.distance;
    public HealthHandeler? health;
    public AIAlertReciver? reciver;
    public int firstActive;
    /// <summary>
    /// Narrows a range at both ends, so neighbours leave a gap in which nothing switches. With
    /// ranges 0 to 5 and 5 to 10 and 0.2 here, the second takes over above 5.2 and the first only
    /// below 4.8 again.
    /// </summary>
    public float thresholdDeadZoneAdd = 0.2f;
    public switchInfo[] switchablesContainer = Array.Empty<switchInfo>();
    public switchInfo current;
    public bool debugChange;

    private bool _warnedNoHealth;

    protected internal override void OnCreated()
    {
        var given = switchablesContainer ?? Array.Empty<switchInfo>();
        int first = firstActive;
        if (given.Length > 0 && (first < 0 || first >= given.Length))
        {
            Log.Error($"firstActive {first} is outside the {given.Length} switchables of {SceneObject.Name}; using 0");
            first = 0;
        }
        var kept = new List<switchInfo>(given.Length);
        int keptFirst = -1;
        for (int i = given.Length - 1; i >= 0; i--)
        {
            var entry = given[i];
            // An entry pointing back at the switcher would make calls such as killEnemy recurse
            // without end.
            if (ReferenceEquals(entry.switchablesContainer, this))
            {
                Log.Error("same swichable as self detected on index " + i + " removing");
                continue;
            }
            // The starting entry is left untouched, neither disabled nor enabled, while the others
            // are switched off.
            if (i == first)
            {
                keptFirst = kept.Count;
            }
            else
            {
                entry.switchable?.Disable(false, false);
            }
            kept.Add(entry);
        }
        // The list was filled from the end, so reversing restores the given order and turns index
        // k into Count - 1 - k. With three entries, the switcher itself at 0 and firstActive 2,
        // keptFirst is 0 and two are kept; 2 - 1 - 0 picks index 1, the entry given at 2.
        kept.Reverse();
        switchablesContainer = kept.ToArray();
        if (switchablesContainer.Length == 0)
        {
            Log.Error($"behaviourSwitcher of {SceneObject.Name} has no switchables");
            Enabled = false;
        }
        else if (keptFirst < 0)
        {
            // the first active entry was the switcher itself: the first real entry takes its place
            current = switchablesContainer[0];
            // The loop above switched this entry off, so it has to be enabled here. It gets null
            // because no earlier agent left a state to take over.
            current.switchable?.Enable(null);
        }
        else
        {
            // resolved against the list as given, so a removed self entry in front of it shifts nothing
            current = switchablesContainer[kept.Count - 1 - keptFirst];
        }
        if (reciver != null && current.switchable is EnemyBehaviour firstAgent)
        {
            reciver.AI = firstAgent;
        }
        health ??= GetComponent<HealthHandeler>();
        health?.addToOnDeath(killEnemy);
    }

    protected internal override void OnFrame() => updateSwitcher(false);

    public void updateSwitcher(bool forceUpdate)
    {
        foreach (var entry in switchablesContainer)
        {
            // Entries are compared by value, field by field. A forced pass tests the current entry
            // too, because Enable follows a Disable that switched that one off.
            if (!forceUpdate && entry == current)
            {
                continue;
            }
            float v;
            if (switchMode == switchM.health)
            {
                if (health == null)
                {
                    if (!_warnedNoHealth)
                    {
                        _warnedNoHealth = true;
                        Log.Warning($"behaviourSwitcher of {SceneObject.Name} switches by health but has none");
                    }
                    return;
                }
                v = health.health;
            }
            else
            {
                // Without an agent the distance is infinite, which lies below no upper bound, so
                // nothing is chosen.
                v = current.switchable?.getToTargetDistance() ?? float.PositiveInfinity;
            }
            if (v > entry.inBetweenActivate.X + thresholdDeadZoneAdd && v < entry.inBetweenActivate.Y - thresholdDeadZoneAdd)
            {
                switchTo(entry);
                return;
            }
        }
    }

    private void switchTo(switchInfo entry)
    {
        if (debugChange)
        {
            Log.Info("switch from " + current.switchablesContainer?.SceneObject.Name + " to " + entry.switchablesContainer?.SceneObject.Name);
        }
        // The old agent has to stop first, since its Disable returns the state the new one starts
        // from.
        info? state = current.switchable?.Disable(false, false);
        entry.switchable?.Enable(state);
        current = entry;
        if (reciver != null)
        {
            // the character's one alert volume speaks to whichever agent runs now
            if (entry.switchable is EnemyBehaviour next)
            {
                reciver.AI = next;
            }
            reciver.changeAcceptance(entry.reciveChaseAlert, entry.reciveLookAlert, entry.reciveCheckAlert, entry.reciveDangerAlert);
        }
    }

    public info Disable(bool withAgent, bool withVisuals)
    {
        Enabled = false;
        return current.switchable?.Disable(withAgent, withVisuals) ?? default;
    }

    public void Enable(info? i)
    {
        if (switchablesContainer.Length == 0)
        {
            return;
        }
        updateSwitcher(true);
        Enabled = true;
    }

    public void killEnemy()
    {
        foreach (var entry in switchablesContainer)
        {
            entry.switchable?.killEnemy();
        }
    }

    public float getToTargetDistance() => current.switchable?.getToTargetDistance() ?? float.PositiveInfinity;

    public bool isActive() => Enabled;

    public Transform getBase() => current.switchable?.getBase() ?? Transform;

    public ISwitchable[] getLowerSwitchers()
    {
        var lower = new List<ISwitchable>(switchablesContainer.Length);
        foreach (var entry in switchablesContainer)
        {
            // Entries without a switchable are left out, so positions in the result need not match
            // those in switchablesContainer.
            if (entry.switchable is { } s)
            {
                lower.Add(s);
            }
        }
        return lower.ToArray();
    }
}
