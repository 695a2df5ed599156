/*
 * Records lifecycle calls as "label.call" strings for tests that compare their order. Recorders
 * given the same Journal list interleave their entries there as the calls arrive. Set the
 * properties in the object initialiser, before AddComponent, since OnCreated and OnEnabled can run
 * during that call.
 */
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "?";
    public Action<Recorder>? OnFrameDo { get; set; }
    public Action<Recorder>? OnEnabledDo { get; set; }
    public Action<Recorder>? OnCreatedDo { get; set; }

    protected internal override void OnCreated()
    {
        Journal.Add($"{Label}.created");
        // The entry is written before the hook runs, so whatever the hook triggers comes after it
        // in the journal, and a hook that throws doesn't lose the entry.
        OnCreatedDo?.Invoke(this);
    }

    protected internal override void OnEnabled()
    {
        Journal.Add($"{Label}.enabled");
        OnEnabledDo?.Invoke(this);
    }

    protected internal override void OnStarted() => Journal.Add($"{Label}.started");

    protected internal override void OnFrame()
    {
        Journal.Add($"{Label}.frame");
        OnFrameDo?.Invoke(this);
    }

    protected internal override void OnAfterAnimation() => Journal.Add($"{Label}.after");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.physics");

    protected internal override void OnDisabled() => Journal.Add($"{Label}.disabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}
