using System.Text;
using RoomBoxer.App.Hosting;

namespace RoomBoxer.App.Tests.Hosting;

public sealed class FramePipelineTests
{
    /// <summary>Writes each stage as it runs and moves a fake clock by a fixed time per stage.</summary>
    private sealed class Script(int lastFrame, int closesAtPoll = int.MaxValue) : IFrameStages
    {
        public readonly StringBuilder Log = new();
        public readonly List<(int Frame, double Update, double Draw)> Figures = new();
        public double Now;
        private int _polls;

        public bool WindowClosing { get; private set; }

        private void Write(string stage, double ms)
        {
            Now += ms;
            Log.Append(Log.Length > 0 ? " " : "").Append(stage);
        }

        public void Update(int frame) => Write($"u{frame}", 2);
        public void Draw(int frame) => Write($"d{frame}", 5);
        public void Submit() => Write("f", 0.5);
        public bool GoesOn(int frame) => frame < lastFrame;
        public void Poll()
        {
            Write("p", 0.25);
            WindowClosing = ++_polls >= closesAtPoll;
        }
        public void Present() => Write("s", 3);
        public void Record(int frame, double updateMs, double drawMs) => Figures.Add((frame, updateMs, drawMs));
        public void Pace() => Write("w", 100);
    }

    [Theory]
    // the next frame's update runs between this frame's flush and its swap, after the frame's only poll
    [InlineData(3, int.MaxValue, "u1 d1 f p u2 s w d2 f p u3 s w d3 f s")]
    [InlineData(1, int.MaxValue, "u1 d1 f s")]
    // a window closed at the second poll: the frame drawn is still shown, nothing more is updated
    [InlineData(5, 2, "u1 d1 f p u2 s w d2 f p s")]
    public void EachFrameIsDrawnFlushedThenTheNextUpdatedBeforeItIsShown(int lastFrame, int closesAtPoll, string expected)
    {
        var script = new Script(lastFrame, closesAtPoll);

        int last = new FramePipeline(script, () => script.Now).Run();

        Assert.Equal(expected, script.Log.ToString());
        Assert.Equal(expected.Count(c => c == 'd'), last);
        Assert.Equal(Enumerable.Range(1, last), script.Figures.Select(f => f.Frame));
    }

    [Fact]
    public void AFrameCountsItsBusyTimeButNotTheWaitForTheNextFrame()
    {
        var script = new Script(lastFrame: 3);

        new FramePipeline(script, () => script.Now).Run();

        // frame 1 ran its own update and frame 2's; the last frame updates nothing
        Assert.Equal([(1, 4.0, 8.75), (2, 2.0, 8.75), (3, 0.0, 8.5)], script.Figures);
    }
}
