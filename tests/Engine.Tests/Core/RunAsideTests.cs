/*
 * Checks that Scene.RunAside gives its callback a separate scene to work in and then restores the
 * current scene and the random generator. An exception in the callback is logged and not passed
 * on, and the separate scene is disposed afterwards in both cases.
 */
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;

namespace RoomBoxer.Engine.Tests.Core;

public class RunAsideTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkAsideLeavesTheCurrentSceneAndTheGeneratorAsTheyWereEvenWhenItThrows(bool throws)
    {
        using var log = Log.Capture();
        using var played = new Scene("Played");
        Rng.Seed(7);
        var expected = Rng.State;
        Scene? aside = null;
        Scene.RunAside(s =>
        {
            aside = s;
            s.CreateObject("warm");
            s.Step(0.01f);
            // Draws a number to move the generator on, so an unchanged state afterwards proves
            // that it was restored.
            Rng.Range(0, 100);
            if (throws)
            {
                throw new InvalidOperationException("half warmed");
            }
        });
        Assert.Same(played, Scene.Current);
        Assert.NotSame(played, aside);
        Assert.Equal(expected, Rng.State);
        Assert.Equal(throws ? 1 : 0, log.Of(LogLevel.Error).Count);
        Assert.Throws<ObjectDisposedException>(() => aside!.Step(0.01f));
    }
}
