/*
 * Checks that a delayed call takes over nothing from an earlier, finished one. The test first runs
 * or cancels three calls, then makes new ones whose owners and names partly overlap with them, and
 * looks at what fires.
 */
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

public class DelayedCallReuseTests
{
    private sealed class Caller : Component
    {
    }

    [Fact]
    public void ACallMadeFromAFinishedOneCarriesNoneOfItsPastState()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a").AddComponent(new Caller());
        var b = scene.CreateObject("b").AddComponent(new Caller());
        var calls = new List<string>();
        a.InvokeRepeating("tick", () => calls.Add("a tick"), 0.05f, 0.05f);
        a.Invoke("once", () => calls.Add("a once"), 0.05f);
        b.Invoke("reload", () => calls.Add("b reload"), 1f);
        scene.RunSeconds(0.12f);
        a.CancelInvoke();
        b.CancelInvoke("reload");
        // One more run gives the scene a chance to retire the cancelled calls before new ones are
        // made.
        scene.Run(1);
        calls.Clear();

        // the finished entries now serve new calls: another owner, name, action and no repeat
        b.Invoke("retry", () => calls.Add("b retry"), 0.05f);
        a.Invoke("tick", () => calls.Add("a tick again"), 0.05f);
        Assert.True(b.IsInvoking("retry"));
        Assert.False(b.IsInvoking("reload"));
        a.CancelInvoke("tick");
        scene.RunSeconds(0.3f);
        // 0.3 s is six times the delay, so a repeat left over from the old tick would show up as a
        // second entry.
        Assert.Equal(new[] { "b retry" }, calls);
        Assert.False(b.IsInvoking("retry"));
    }
}
