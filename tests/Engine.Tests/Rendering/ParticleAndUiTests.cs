/*
 * Checks the life of particle systems and the layout and clicking of UI elements, both without a
 * display. The particle tests emit by rate, burst or hand, step the scene and compare counts and
 * the two states: IsEmitting covers making new particles, while IsPlaying also stays true as long
 * as old ones live. The UI tests build a canvas from scene objects, lay it out and compare exact
 * rectangles worked out from a 1280 × 720 canvas. Clicks are sent either straight to a button or
 * as a point on the canvas.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;

namespace RoomBoxer.Engine.Tests.Rendering;

public class ParticleAndUiTests
{
    private const float Frame = 1f / 90f;

    [Fact]
    public void BurstLivesItsLifetimeThenTheSystemStops()
    {
        using var scene = new Scene();
        var ps = scene.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.5f;
        // With no steady rate the burst at time 0 is the only source, so the count can be checked
        // exactly.
        ps.RateOverTime = 0f;
        ps.StartLifetime = 1f;
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        scene.Step(Frame);
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);
        // About 0.61 s in, the 0.5 s duration is over but the 1 s lifetime is not: emission has
        // ended and the twelve particles remain. The next 0.5 s passes their lifetime, and only
        // then does the system stop playing.
        scene.RunSeconds(0.6f);
        Assert.False(ps.IsEmitting);
        Assert.Equal(12, ps.ParticleCount);
        scene.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void AFreshSystemWithNoEmissionSetHoldsWhatIsEmittedByHand()
    {
        // a new system keeps no storage until it needs some, and its settings promise no particles here
        using var scene = new Scene();
        var ps = scene.CreateObject("fx").AddComponent(new ParticleSystem { PlayOnAwake = false, RateOverTime = 0f, StartLifetime = 5f });
        // Reading into a larger buffer and writing back nothing must both work before the system
        // has held any particle.
        Assert.Equal(0, ps.GetParticles(new Particle[4]));
        ps.SetParticles(Array.Empty<Particle>(), 0);
        ps.Emit(40);
        Assert.Equal(40, ps.ParticleCount);
        Assert.Equal(40, ps.Live.Length);
        // No step has run since Emit, so the full lifetime is still left on each particle.
        Assert.All(ps.Live.ToArray(), p => Assert.Equal(5f, p.RemainingLifetime));
    }

    [Fact]
    public void RateEmitsPerSecondAndStopKeepsLiveParticlesUnlessCleared()
    {
        using var scene = new Scene();
        var ps = scene.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 90f;
        ps.StartLifetime = 10f;
        scene.Run(90);
        // Ninety frames at 90 per second should give about 90 particles; the range leaves room for
        // the start and for rounding in the emission count.
        Assert.InRange(ps.ParticleCount, 88, 90);
        ps.Stop();
        int live = ps.ParticleCount;
        scene.Run(10);
        // The 10 s lifetime keeps particles from expiring here, so an unchanged count shows both
        // that emission stopped and that nothing was removed.
        Assert.Equal(live, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void PlayStopAndClearReachEverySystemBelowInactiveOnesTooOnlyWithChildren()
    {
        using var scene = new Scene();
        var root = scene.CreateObject("fx");
        var child = scene.CreateObject("child", root.Transform);
        var grandchild = scene.CreateObject("grandchild", child.Transform);
        // Only the middle object is switched off, which makes the grandchild inactive through its
        // parent; the calls must pass through both.
        child.SetActive(false);
        var systems = new[] { root, child, grandchild }.Select(o =>
        {
            var p = o.AddComponent(new ParticleSystem { PlayOnAwake = false, RateOverTime = 0f });
            p.Emit(3);
            return p;
        }).ToArray();

        systems[0].Play(false);
        Assert.Equal(new[] { true, false, false }, systems.Select(p => p.IsEmitting));
        // Without an argument the call includes children, in contrast to Play(false) just before.
        systems[0].Play();
        Assert.All(systems, p => Assert.True(p.IsEmitting && p.IsPlaying));

        systems[0].Stop();
        Assert.All(systems, p => Assert.True(!p.IsEmitting && p.IsPlaying && p.ParticleCount == 3));
        // Called on the middle system, the clear runs downwards only: the child and grandchild
        // drop to 0 while the root keeps its 3 particles and so still counts as playing.
        systems[1].Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(new[] { 3, 0, 0 }, systems.Select(p => p.ParticleCount));
        Assert.Equal(new[] { true, false, false }, systems.Select(p => p.IsPlaying));
        systems[0].Clear();
        Assert.All(systems, p => Assert.Equal(0, p.ParticleCount));
    }

    [Fact]
    public void LiveParticlesCanBeReadAndWrittenBackInWorldOrLocalSpace()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("fx");
        obj.Transform.Position = new Vector3(5, 0, 0);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // A point shape and zero speed put the particles exactly at the origin, so positions can
        // be compared without a tolerance.
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 5f;
        ps.Emit(3);
        var buffer = new Particle[ps.ParticleCount];
        Assert.Equal(3, ps.GetParticles(buffer));
        Assert.Equal(Vector3.Zero, buffer[0].Position); // local space: at the system's origin
        Assert.Equal(new Vector3(5, 0, 0), ps.WorldPosition(buffer[0]));
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i].Velocity = new Vector3(0, 9, 0);
        }
        ps.SetParticles(buffer, buffer.Length);
        // At speed 9 a step of 1/9 s moves a particle by 1. The last one is checked, so the
        // write-back must have covered the whole buffer.
        scene.Step(1f / 9f);
        ps.GetParticles(buffer);
        Assert.True(MathF.Abs(buffer[2].Position.Y - 1f) < 1e-4f);
    }

    [Fact]
    public void SkinnedMeshShapeEmitsFromTheBonePartsVertices()
    {
        using var scene = new Scene();
        var body = scene.CreateObject("body");
        var bone = scene.CreateObject("forearm", body.Transform);
        bone.Transform.Position = new Vector3(0, 10, 0);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        var mesh = Primitives.Box();
        skin.AddPart(bone.Transform, mesh);
        var ps = scene.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // In world space the stored positions can be compared directly with the mesh vertices
        // moved by the bone's (0, 10, 0).
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.SkinnedMeshRenderer;
        ps.ShapeSkinnedMeshRenderer = skin;
        ps.Emit(20);
        foreach (var p in ps.Live)
        {
            Assert.Contains(mesh.Vertices, v => Vector3.Distance(v + new Vector3(0, 10, 0), p.Position) < 1e-5f);
        }
        // The box reaches 0.5 above the bone, so y = 10.4 is inside only if the bounds follow the
        // bone and not the renderer's own object at the origin.
        Assert.True(skin.Bounds.Contains(new Vector3(0, 10.4f, 0)));
    }

    [Fact]
    public void ButtonsClickHeadlessAndThroughTheLaidOutCanvas()
    {
        using var scene = new Scene();
        var canvasObj = scene.CreateObject("Menu");
        var canvas = canvasObj.AddComponent<Canvas>();
        var panel = scene.CreateObject("List", canvasObj.Transform);
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.SizeDelta = new Vector2(200, 300);
        panel.AddComponent<UiLayoutGroup>();
        var clicks = new List<string>();
        var buttons = new List<UiButton>();
        foreach (var name in new[] { "one.ogg", "two.ogg", "three.ogg" })
        {
            var row = scene.CreateObject(name, panel.Transform);
            var b = row.AddComponent<UiButton>();
            b.SizeDelta = new Vector2(0, 40);
            // The loop variable is new in each pass, so each listener records its own button's
            // name.
            b.OnClick.AddListener(() => clicks.Add(name));
            var label = scene.CreateObject("Label", row.Transform).AddComponent<UiText>();
            label.Stretch();
            label.Text = name;
            buttons.Add(b);
        }

        // This click comes before any layout, so it cannot depend on rectangles.
        Assert.True(Ui.Click(buttons[1]));
        canvas.UpdateLayout();
        // The panel is centred on the 1280 × 720 canvas; rows stack from its top with padding 4, spacing 4.
        Assert.Equal(new UiRect(540, 210, 200, 300), panelImage.Rect);
        // The panel starts at (1280 - 200) / 2 = 540 and (720 - 300) / 2 = 210. The second row
        // lies one padding, one row and one spacing lower, 210 + 4 + 40 + 4 = 258, and its width
        // is 200 - 2 × 4 = 192 although its own width was set to 0.
        Assert.Equal(new UiRect(544, 258, 192, 40), buttons[1].Rect);
        Assert.Equal(buttons[2].Rect, buttons[2].GetComponentInChildren<UiText>()!.Rect);
        // The stretched label covers the whole button, so a hit at the centre must still reach the
        // button beneath the text.
        Assert.True(canvas.ClickAt(buttons[2].Rect.Center));
        Assert.False(canvas.ClickAt(new Vector2(10, 10)));

        buttons[0].Interactable = false;
        Assert.False(Ui.Click(buttons[0]));
        buttons[2].SceneObject.SetActive(false);
        Assert.False(buttons[2].Click());
        // Refused clicks, on a disabled or inactive button or on empty canvas, must not run a
        // listener, so just the two accepted ones are recorded, in order.
        Assert.Equal(new[] { "two.ogg", "three.ogg" }, clicks);
    }

    [Fact]
    public void ObjectScaleShrinksElementsAboutTheirPivotAndCarriesToChildren()
    {
        using var scene = new Scene();
        var canvasObj = scene.CreateObject("Hit Timer");
        var canvas = canvasObj.AddComponent<Canvas>();
        var mark = scene.CreateObject("Rotating Mark", canvasObj.Transform);
        var ring = mark.AddComponent<UiButton>();
        ring.SizeDelta = new Vector2(200, 100);
        var inner = scene.CreateObject("Timer Mark", mark.Transform).AddComponent<UiImage>();
        inner.SizeDelta = new Vector2(40, 40);
        inner.AnchoredPosition = new Vector2(50, 0);

        mark.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        canvas.UpdateLayout();
        // Half of 200 × 100 is 100 × 50, kept centred on (640, 360), which puts the corner at
        // (590, 335).
        Assert.Equal(new UiRect(590, 335, 100, 50), ring.Rect);
        // the child's size and offset shrink with its parent
        Assert.Equal(new UiRect(655, 350, 20, 20), inner.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), inner.Scale);
        // The point x = 560 lies inside the unscaled ring, which spans 540 to 740, but outside the
        // scaled one, 590 to 690; hits must use the scaled rectangle.
        Assert.False(canvas.ClickAt(new Vector2(560, 360)));
        Assert.True(canvas.ClickAt(new Vector2(600, 360)));

        mark.Transform.LocalScale = Vector3.Zero;
        // At zero scale the ring shrinks to its pivot, and a click on that very point must still
        // miss. No layout call comes before it, so ClickAt has to notice the new scale itself.
        Assert.False(canvas.ClickAt(new Vector2(640, 360)));
    }
}
