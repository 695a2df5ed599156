using System.Collections;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.Game.Player;

public partial class VfxRefController
{
    /// <summary>The scene's breakable-wall builder.</summary>
    public ModularWall? WallBuilder { get; set; }

    partial void CheckMoreReferences(ref bool missing) => missing |= WallBuilder is null;

    /// <summary>
    /// Dissolves a broken wall's fragments: the shared material's <paramref name="shaderParam"/> rises from 0 to 1
    /// over <paramref name="totalTime"/> seconds of real time, then the fragments' common parent is destroyed and the
    /// property goes back to 0. Runs as a routine of this controller, so it outlives the wall that asked for it.
    /// </summary>
    public Routine FragmentsFx(float totalTime, string shaderParam, Material? sharedMat, Rigidbody[]? rbs)
        => StartRoutine(FragmentsDissolve(totalTime, shaderParam, sharedMat, rbs ?? Array.Empty<Rigidbody>()));

    private IEnumerator FragmentsDissolve(float totalTime, string shaderParam, Material? sharedMat, Rigidbody[] rbs)
    {
        if (sharedMat is null)
        {
            Log.Warning("[VfxRefController] The fragments have no material to dissolve; they are removed at the end.");
        }
        int property = Shader.PropertyToID(shaderParam ?? string.Empty);
        var time = Time;
        // a length that is not a positive number shows the end at once and cleans up on the next frame
        float remaining = float.IsFinite(totalTime) && totalTime > 0f ? totalTime : 0f;
        while (remaining > Time.Tolerance)
        {
            sharedMat?.SetFloat(property, 1f - remaining / totalTime);
            yield return null;
            remaining -= time.FrameUnscaledDeltaTime;
        }
        sharedMat?.SetFloat(property, 1f);
        yield return null;

        var first = FirstLive(rbs);
        if (first is null)
        {
            Log.Warning("[VfxRefController] The broken wall left no fragments to dissolve.");
        }
        else if (first.Transform.Parent is { } parent)
        {
            Destroy(parent.SceneObject);
        }
        else
        {
            // fragments without a common parent go one by one
            foreach (var rb in rbs)
            {
                if (rb is not null && !rb.IsDestroyed)
                {
                    Destroy(rb.SceneObject);
                }
            }
        }
        sharedMat?.SetFloat(property, 0f);
    }

    private static Rigidbody? FirstLive(Rigidbody[] rbs)
    {
        foreach (var rb in rbs)
        {
            if (rb is not null && !rb.IsDestroyed)
            {
                return rb;
            }
        }
        return null;
    }
}
