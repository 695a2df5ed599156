using RoomBoxer.Engine.Core;

namespace TovikGames.TovikAISystem.Shared;

// the package keeps its own lower-case type names, which the compiler warns may become keywords
#pragma warning disable CS8981
/// <summary>Checks that the tags a profile names exist.</summary>
public static class detectionValidator
{
    public static bool validateTag(string tag, bool debug)
    {
        if (Tags.IsDefined(tag))
        {
            return true;
        }
        if (debug)
        {
            Log.Error("tag: " + tag + " does not exist");
        }
        return false;
    }

    /// <summary>True when every tag exists; every tag is looked up, so each missing one is reported.</summary>
    public static bool validateTag(IReadOnlyList<string> tags, bool debug)
    {
        bool all = true;
        foreach (var tag in tags)
        {
            all &= validateTag(tag, debug);
        }
        if (all && debug)
        {
            Log.Info("all tags exist");
        }
        return all;
    }
}
#pragma warning restore CS8981
