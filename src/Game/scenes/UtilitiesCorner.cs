/*
 * Fills a small patch of floor with working examples of particle, physics, motion, timeline and
 * camera components. Build is the entry: it makes the root, turns local offsets into world points,
 * and hands those to one private builder per exhibit. The builders hang their objects under the
 * root and mostly finish with a Label. Nothing is updated from here afterwards: the components,
 * and the listeners wired to the drop timer and the timeline, run the exhibits. Placement is
 * worked out once, from origin and facing.
 */
using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Physics;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Timeline;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Game.Vfx;
using TovikGames.Useful;

namespace RoomBoxer.Game.Scenes;

/// <summary>
/// The sandbox's corner of general utilities: five particle fountains, one per force field, each around a glowing
/// attractor; a swinging fan and a turnstile; a dropper of crates that spin and go away; follow, placement and line
/// props; a ball that passes through one crate; a looping timeline that logs and bursts; and a snap camera on F.
/// </summary>
/// <remarks>Everything stands within about 1.6 × 1.2 m of floor in front of <c>origin</c>, in the frame of <c>facing</c>.</remarks>
public static class UtilitiesCorner
{
    /// <summary>The key of the snap camera: Space is the guard in play.</summary>
    public const DesktopKey SnapKey = DesktopKey.F;

    /// <summary>
    /// Order is place: Build sets entry i at x = -0.8 + 0.4 i, so the five run from -0.8 to 0.8 m,
    /// and a sixth would land at 1.2 m, outside the corner's width. Multiplier goes to ParticleFlow
    /// as it is; the values run from 0.12 to 60, so give a changed Type its own value.
    /// </summary>
    private static readonly (FieldType Type, string Label, Color Colour, float Multiplier)[] s_fields =
    {
        (FieldType.Electric, "Electric", new Color(0.45f, 0.75f, 1f), 0.6f),
        (FieldType.Gravity, "Gravity", new Color(1f, 0.75f, 0.3f), 0.4f),
        (FieldType.SimpleAttractor, "Attractor", new Color(0.5f, 1f, 0.5f), 60f),
        (FieldType.Vortex, "Vortex", new Color(1f, 0.45f, 0.9f), 0.12f),
        (FieldType.Airflow, "Airflow", new Color(0.9f, 0.95f, 1f), 1f),
    };

    /// <summary>Builds the corner under a new object called "Utilities Corner" and returns it.</summary>
    public static SceneObject Build(Scene scene, Vector3 origin, Quaternion facing)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("Utilities Corner");
        root.Transform.Position = origin;
        root.Transform.Rotation = facing;
        // Maps a local offset to the world: x to the side, y up, z along facing, for a facing that
        // only turns about the vertical. It reads the parameters and not the root's transform, so
        // moving the root during Build would not shift later exhibits.
        Vector3 At(float x, float y, float z) => origin + Vector3.Transform(new Vector3(x, y, z), facing);

        for (int i = 0; i < s_fields.Length; i++)
        {
            BuildFountain(scene, root, s_fields[i], At(-0.8f + i * 0.4f, 0f, 0.8f));
        }
        BuildRotators(scene, root, At(-0.6f, 0f, 0.2f), At(0.6f, 0f, 0.2f), facing);
        BuildDropper(scene, root, At(0f, 1.4f, 0.1f));
        // Takes the mapping itself instead of finished points, because this exhibit places about a
        // dozen objects.
        BuildMovers(scene, root, At);
        BuildTimeline(scene, root, At(0f, 1.2f, 0.8f));
        BuildSnapCamera(scene, root, At(0f, 1.5f, -0.4f), facing);
        return root;
    }

    private static void BuildFountain(Scene scene, SceneObject root, (FieldType Type, string Label, Color Colour, float Multiplier) field, Vector3 at)
    {
        var fountain = scene.CreateObject($"{field.Label} Field", root.Transform);
        fountain.Transform.Position = at + new Vector3(0f, 0.05f, 0f);
        // Tips the local forward axis (+Z) straight up, so the cone of particles rises from the
        // floor.
        fountain.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        // At 50 particles a second living 1.6 s, about 80 are alive at once, well under the cap of
        // 200; raising the rate or the lifetime past that product stops the stream from being
        // even.
        fountain.AddComponent(new ParticleSystem
        {
            RateOverTime = 50f,
            StartSpeed = 0.8f,
            StartLifetime = 1.6f,
            StartSize = 0.02f,
            StartColor = field.Colour,
            ShapeAngle = 20f,
            ShapeRadius = 0.02f,
            MaxParticles = 200,
            SimulationSpace = ParticleSimulationSpace.World,
        });
        // the airflow's attractor stands off to the side, where its push bends the stream instead of scattering it
        var attractor = scene.CreateObject($"{field.Label} Attractor", root.Transform);
        // The usual place is 0.40 m straight above the emitter, which itself stands 0.05 m up. The
        // airflow's sideways 0.35 m is along the world's X axis, not along the corner's own side.
        attractor.Transform.Position = at + (field.Type == FieldType.Airflow ? new Vector3(0.35f, 0.35f, 0f) : new Vector3(0f, 0.45f, 0f));
        attractor.AddComponent<MeshFilter>().Mesh = Primitives.Sphere(0.035f, 12, 8);
        attractor.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit, $"{field.Label} Glow") { Color = field.Colour };
        var gradient = new Gradient(
            new[] { new GradientColorKey(field.Colour, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        // The glow, the start colour and the first gradient key share field.Colour, so one table
        // entry recolours the whole fountain.
        fountain.AddComponent(new ParticleFlow { FieldType = field.Type, AttractorObj = attractor, ForceMultiplier = field.Multiplier, ParticleColourGradient = gradient });
        Label(scene, root, field.Label, at + new Vector3(0f, 0.7f, 0f));
    }

    private static void BuildRotators(Scene scene, SceneObject root, Vector3 fanAt, Vector3 turnstileAt, Quaternion facing)
    {
        var wood = new Material(ShaderKind.Lit, "Rotator Wood") { Color = new Color(0.55f, 0.38f, 0.22f) };
        // The yoyo flag picks the range, the time, the loop mode and the label, so both exhibits
        // share this one body.
        foreach (var (at, name, yoyo) in new[] { (fanAt, "Fan", true), (turnstileAt, "Turnstile", false) })
        {
            var post = scene.CreateObject($"{name} Post", root.Transform);
            post.Transform.Position = at + new Vector3(0f, 0.35f, 0f);
            post.AddComponent<MeshFilter>().Mesh = Primitives.Cylinder(0.02f, 0.7f);
            post.AddComponent<MeshRenderer>().SharedMaterial = wood;
            var arms = scene.CreateObject(name, root.Transform);
            // The post reaches 0.70 m and the arms are 0.03 m thick, so their underside at 0.705 m
            // just clears it. They hang from the root, not from the post, and the post stays still
            // while they turn.
            arms.Transform.Position = at + new Vector3(0f, 0.72f, 0f);
            arms.Transform.Rotation = facing;
            arms.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(0.4f, 0.03f, 0.06f));
            arms.AddComponent<MeshRenderer>().SharedMaterial = wood;
            arms.AddComponent(new Rotator { AngleRange = yoyo ? 60f : 45f, TimeTo = yoyo ? 1.5f : 1f, YoyoLoop = yoyo });
            Label(scene, root, yoyo ? "Rotator (yoyo)" : "Rotator (stepwise)", at + new Vector3(0f, 0.95f, 0f));
        }
    }

    private static void BuildDropper(Scene scene, SceneObject root, Vector3 at)
    {
        var crateMaterial = new Material(ShaderKind.Lit, "Dropped Crate") { Color = new Color(0.7f, 0.55f, 0.3f) };
        // Mesh and material are made outside the template's callback, so the dropped crates share
        // them instead of making new ones with each drop.
        var crateMesh = Primitives.Box(new Vector3(0.1f, 0.1f, 0.1f));
        var crate = new Template("Dropped Crate", o =>
        {
            o.AddComponent<MeshFilter>().Mesh = crateMesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = crateMaterial;
            o.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 0.1f, 0.1f) });
            o.AddComponent(new Rigidbody { Mass = 0.5f });
            o.AddComponent(new RandomRotationForce { Force = 0.02f });
            o.AddComponent(new AutoDestroyAfterX { Timer = 6f });
            // The limit is relative to the dropper, so it holds for any floor height: with the
            // dropper 1.4 m above the origin, it lies 1.6 m below the origin.
            o.AddComponent(new AutoDestroyBelowHeightX { ObjLimitHeight = at.Y - 3f });
        });
        var dropper = scene.CreateObject("Crate Dropper", root.Transform);
        dropper.Transform.Position = at;
        var timed = dropper.AddComponent(new timedEvent { timedRepeteSec = 2f });
        // The position is read at each drop, so moving the dropper moves the drops. No parent is
        // passed here, unlike for the other objects, so don't count on the root to own the crates.
        timed.call.AddListener(() => scene.Instantiate(crate, dropper.Transform.Position, Rotation.Identity));
        Label(scene, root, "Timed drops", at + new Vector3(0f, 0.2f, 0f));
    }

    private static void BuildMovers(Scene scene, SceneObject root, Func<float, float, float, Vector3> at)
    {
        var blue = new Material(ShaderKind.Lit, "Mover Blue") { Color = new Color(0.3f, 0.5f, 0.9f) };
        var red = new Material(ShaderKind.Lit, "Mover Red") { Color = new Color(0.9f, 0.35f, 0.3f) };
        var ball = Primitives.Sphere(0.05f, 16, 12);

        SceneObject Prop(string name, Vector3 position, Material material)
        {
            var o = scene.CreateObject(name, root.Transform);
            o.Transform.Position = position;
            o.AddComponent<MeshFilter>().Mesh = ball;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            return o;
        }

        // a leader that swings on a rotator arm, a follower 0.25 m above it, a ball half way between two posts
        // and one that walks towards the leader: a line joins the two ends
        var pivot = scene.CreateObject("Leader Pivot", root.Transform);
        pivot.Transform.Position = at(0f, 0.5f, 0.3f);
        pivot.AddComponent(new Rotator { AngleRange = 90f, TimeTo = 2f, YoyoLoop = true });
        // Placed 0.25 m to the side of the pivot and only then parented to it: that offset is the
        // arm on which the pivot's Rotator swings the leader.
        var leader = Prop("Leader", at(0.25f, 0.5f, 0.3f), red);
        leader.Transform.Parent = pivot.Transform;
        Prop("Follower", at(0f, 0.75f, 0.3f), blue).AddComponent(new Follow { target = leader.Transform, worldOffset = new Vector3(0f, 0.25f, 0f) });
        var left = Prop("Line End A", at(-0.35f, 0.3f, 0.45f), red);
        var right = Prop("Line End B", at(0.35f, 0.3f, 0.45f), red);
        // The second point is the swinging leader and not Line End B, so this ball keeps moving
        // although Line End A stands still.
        Prop("Between", at(0f, 0.3f, 0.45f), blue).AddComponent(new placeBetwen { point1 = left.Transform, point2 = leader.Transform, pointPlacement = 0.5f });
        Prop("Walker", at(0.35f, 0.55f, 0.45f), blue).AddComponent(new MoveTowards { target = leader.Transform, speed = 0.2f });
        var line = scene.CreateObject("Utility Line", root.Transform).AddComponent(new LineRenderer { StartWidth = 0.01f, EndWidth = 0.01f, StartColor = Color.Cyan, EndColor = Color.Magenta });
        // Sits on the same object as the LineRenderer it is given, and joins Line End B to the
        // leader.
        line.SceneObject.AddComponent(new Line { line = line, point1 = right.Transform, point2 = leader.Transform });

        // a ball that falls through one crate and lands on the next
        var crateMaterial = new Material(ShaderKind.Lit, "Ghost Crate") { Color = new Color(0.6f, 0.6f, 0.65f) };
        SceneObject Crate(string name, Vector3 position)
        {
            var o = scene.CreateObject(name, root.Transform);
            o.Transform.Position = position;
            o.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(0.16f, 0.16f, 0.16f));
            o.AddComponent<MeshRenderer>().SharedMaterial = crateMaterial;
            o.AddComponent(new BoxCollider { Size = new Vector3(0.16f, 0.16f, 0.16f) });
            return o;
        }
        // Spans 0.42 to 0.58 m, straight under the ball at 0.9 m. Neither crate has a Rigidbody,
        // so nothing makes them fall.
        var passed = Crate("Passed Crate", at(0.75f, 0.5f, 0.2f));
        // Its centre is half its 0.16 m size above the floor, so it stands on it; the ball comes
        // to rest with its centre near 0.21 m.
        Crate("Stopping Crate", at(0.75f, 0.08f, 0.2f));
        var dropped = Prop("Ghost Ball", at(0.75f, 0.9f, 0.2f), blue);
        // Matches the radius of the shared ball mesh above; change both together.
        dropped.AddComponent(new SphereCollider { Radius = 0.05f });
        dropped.AddComponent(new Rigidbody { Mass = 0.2f });
        var disabler = new CollisonDisabler { onAwake = true };
        // Filled before the component is added, since onAwake asks it to act as soon as it wakes;
        // the ball's own collider is in place by then too. Crate gives each crate a BoxCollider,
        // so the lookup finds one.
        disabler.other.Add(passed.GetComponent<BoxCollider>()!);
        dropped.AddComponent(disabler);
        Label(scene, root, "Passes one crate", at(0.75f, 1.05f, 0.2f));
    }

    private static void BuildTimeline(Scene scene, SceneObject root, Vector3 at)
    {
        var show = scene.CreateObject("Timeline Show", root.Transform);
        show.Transform.Position = at;
        // Neither plays nor emits by itself: particles come only from the player's Emit mode, 40
        // at a time.
        var burst = scene.CreateObject("Timeline Burst", show.Transform).AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            EmissionEnabled = false,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.02f,
            StartSpeed = 0.6f,
            StartLifetime = 0.6f,
            StartSize = 0.02f,
            StartColor = new Color(1f, 0.85f, 0.3f),
            SimulationSpace = ParticleSimulationSpace.World,
        });
        var player = show.AddComponent(new particlePlayer { mode = particlePlayer.hplay.Emit, emitAmmount = 40, particleGroups = new[] { new particlePlayer.particleG { particles = new[] { burst } } } });
        var log = show.AddComponent(new EventLog());

        var timeline = new TimelineAsset { Name = "Utilities Timeline" };
        var track = timeline.CreateTrack<TimelineEventTrack>("Events");
        var tick = new TimelineEventClip { Name = "Tick" };
        var pop = new TimelineEventClip { Name = "Pop" };
        track.CreateClip(tick, 0.0, 0.5);
        track.CreateClip(pop, 1.5, 0.5);
        // Has no listener. Ending at 3.0 s instead of the pop's 2.0 s, it puts a pause before the
        // loop starts again.
        track.CreateClip(new TimelineEventClip { Name = "Rest" }, 2.5, 0.5);
        var bindings = show.AddComponent(new TimelineEventBindings());
        // Listeners belong to the clip object, not to its name, so the same tick and pop instances
        // must be used on the track and here.
        bindings.EventOf(tick).AddListener(() => log.LogString("[Timeline] tick"));
        bindings.EventOf(pop).AddListener(() => log.LogString("[Timeline] pop"));
        // Index 0 is the only particle group, the burst set up above.
        bindings.EventOf(pop).AddListener(() => player.playParticles(0));
        var director = show.AddComponent(new PlayableDirector { PlayableAsset = timeline, ExtrapolationMode = DirectorWrapMode.Loop });
        // Ties the track to the component that holds the listeners; without this the director has
        // no receiver for the track's clips.
        director.SetGenericBinding(track, bindings);
        Label(scene, root, "Timeline", at + new Vector3(0f, 0.15f, 0f));
    }

    private static void BuildSnapCamera(Scene scene, SceneObject root, Vector3 at, Quaternion facing)
    {
        var cam = scene.CreateObject("Snap Camera", root.Transform);
        cam.Transform.Position = at;
        // Pitches the view 20 degrees down from facing. From 1.5 m up and 0.4 m behind the origin,
        // its centre line passes about 1.06 m above the floor at the row of fountains.
        cam.Transform.Rotation = facing * Rotation.Euler(20f, 0f, 0f);
        var camera = cam.AddComponent(new Camera { FieldOfView = 55f });
        // Lives on its own object because the camera's object is switched off next, and the
        // shooter must keep watching for the key.
        scene.CreateObject("Snap Shooter", root.Transform).AddComponent(new ScreenShoot { SnapCam = camera, dimensions = (640, 360), key = SnapKey });
        cam.SetActive(false);
    }

    private static void Label(Scene scene, SceneObject root, string text, Vector3 at)
    {
        var label = scene.CreateObject($"{text} Label", root.Transform);
        label.Transform.Position = at;
        // FaceCamera is off because LookAtCamera does the turning; with both on, two components
        // would steer the same label.
        label.AddComponent(new TextLabel { Text = text, Size = 0.045f, Color = new Color(0.95f, 0.95f, 0.85f), FaceCamera = false });
        label.AddComponent(new LookAtCamera { KeepVertical = true });
    }
}
