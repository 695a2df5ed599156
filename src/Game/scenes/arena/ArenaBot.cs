using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Xr;
using TovikGames.TovikAISystem.Systems.Main;

namespace RoomBoxer.Game.Scenes.Arena;

/// <summary>
/// A scripted arena player. It writes the keys, buttons and mouse motion a person would into the desktop rig's
/// input, so the player controller runs exactly as it does at the keyboard: it walks the navigation path to the
/// nearest living agent, turns with the mouse, punches in reach while the stamina lasts, dodges sideways when an
/// agent ahead starts an attack, blocks when out of stamina and throws balls at agents that shoot. What it writes
/// in one frame is read at the start of the next, as a person's input would be.
/// </summary>
public sealed class ArenaBot : Component
{
    /// <summary>Distance from the player's centre to the agent's at which the bot punches.</summary>
    public const float Reach = 1.2f;

    /// <summary>The most mouse motion the bot makes in one frame, pixels (a quick flick).</summary>
    public const float MaxPixelsPerFrame = 60f;

    private const float RepathSeconds = 0.5f;

    // seconds after an agent ahead starts an attack in which a dodge still helps
    private const float DodgeWindow = 0.5f;

    // degrees the camera looks down in a fist fight: from above the shoulder, the agent shows past the player
    private const float LookDown = 18f;
    private const float ThrowSpeed = 14f;

    private static readonly DesktopKey[] s_keys =
    {
        DesktopKey.W, DesktopKey.A, DesktopKey.S, DesktopKey.D, DesktopKey.Space, DesktopKey.LeftShift,
        DesktopKey.MouseLeft, DesktopKey.MouseRight, DesktopKey.MouseMiddle,
    };

    private readonly NavPath _path = new();
    private bool[] _wasAttacking = Array.Empty<bool>();
    private float _repathAt;
    private EnemyBehaviour? _pathFor;
    private int _corner;
    private int _dodges;
    private float _dodgeUntil = float.NegativeInfinity;

    public DesktopRig? Desktop;
    public ArenaPlayerParts? Player;

    /// <summary>The agents, in the fixed order that breaks ties between equally near ones.</summary>
    public List<EnemyBehaviour> Agents = new();

    /// <summary>The agent the bot goes for now, or null.</summary>
    public EnemyBehaviour? Target { get; private set; }

    /// <summary>Puts a bot at the controls of the arena's player.</summary>
    public static ArenaBot Attach(Scene scene, DesktopRig desktop, ArenaParts parts)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parts);
        var bot = scene.CreateObject("Arena Bot").AddComponent(new ArenaBot { Desktop = desktop, Player = parts.Player });
        bot.Agents.AddRange(parts.Agents);
        return bot;
    }

    protected internal override void OnFrame()
    {
        if (Desktop is null || Player is null)
        {
            return;
        }
        var input = Desktop.Input;
        Release(input);
        var pc = Player.Controller;
        if (Player.Life.IsDown || !pc.Enabled)
        {
            return;
        }
        var me = pc.Transform.Position;
        Target = Nearest(me);
        if (WatchAttacks(me, pc.Transform.Forward))
        {
            // a punch of its own may still be under way: the dodge waits for it a moment
            _dodgeUntil = Time.Now + DodgeWindow;
        }
        if (Target is null)
        {
            return;
        }
        var at = Body(Target).Position;
        var flat = new Vector2(at.X - me.X, at.Z - me.Z);
        float distance = flat.Length();
        bool ranged = Shoots(Target);
        bool busy = pc.ABlock || pc.DBlock || pc.TBlock;

        // look along the path while walking, at the agent once near or throwing
        var lookAt = distance <= 2.5f || ranged ? at : NextCorner(me, at);
        float yawError = Turn(input, pc, me, lookAt, ranged && distance > 3f ? ThrowPitch(distance) : LookDown);
        if (busy)
        {
            return;
        }
        float cheapest = CheapestAttack(pc);
        if (Time.Now <= _dodgeUntil && pc.canDodge && pc.stamina >= pc.dodgeStaminaCost)
        {
            _dodgeUntil = float.NegativeInfinity;
            // a sideways step, to either side in turn
            input.SetHeld(DesktopKey.Space, true);
            input.SetHeld((_dodges++ & 1) == 0 ? DesktopKey.D : DesktopKey.A, true);
            return;
        }
        if (distance <= Reach + 0.3f && pc.stamina < cheapest)
        {
            input.SetHeld(DesktopKey.MouseRight, true);
            return;
        }
        if (distance <= Reach && MathF.Abs(yawError) < 20f)
        {
            // the body turns to the camera only while walking: a step first when it faces away
            var facing = pc.Transform.Forward;
            if (Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(new Vector2(facing.X, facing.Z))) < 0.9f)
            {
                input.SetHeld(DesktopKey.W, true);
            }
            else if (pc.currentMove != playerController.ma.Attack)
            {
                input.SetHeld(DesktopKey.MouseLeft, true);
            }
            return;
        }
        if (ranged && distance > 3f && distance < 14f && pc.canThrow && pc.stamina > pc.throwStaminaCost + cheapest && MathF.Abs(yawError) < 4f)
        {
            input.SetHeld(DesktopKey.MouseMiddle, true);
            return;
        }
        if (distance > Reach * 0.9f && MathF.Abs(yawError) < 35f)
        {
            input.SetHeld(DesktopKey.W, true);
        }
    }

    private static void Release(DesktopInput input)
    {
        foreach (var key in s_keys)
        {
            input.SetHeld(key, false);
        }
        input.MouseDelta = Vector2.Zero;
    }

    private static Transform Body(EnemyBehaviour agent) => agent.NavMeshBase ?? agent.Transform;

    private static bool Alive(EnemyBehaviour agent) =>
        !agent.IsDestroyed && agent.healthHandeler is { } h && !h.killed && !h.IsDestroyed;

    private static bool Shoots(EnemyBehaviour agent)
    {
        if (agent.attacks is null)
        {
            return false;
        }
        foreach (var a in agent.attacks)
        {
            if (a.shooter != null)
            {
                return true;
            }
        }
        return false;
    }

    private EnemyBehaviour? Nearest(Vector3 me)
    {
        EnemyBehaviour? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var agent in Agents)
        {
            if (!Alive(agent))
            {
                continue;
            }
            float sq = Vector3.DistanceSquared(Body(agent).Position, me);
            // strictly nearer: the earlier agent keeps a tie
            if (sq < bestSq)
            {
                bestSq = sq;
                best = agent;
            }
        }
        return best;
    }

    // true on the frame an agent within 3 m and 60° of the facing starts an attack
    private bool WatchAttacks(Vector3 me, Vector3 forward)
    {
        if (_wasAttacking.Length != Agents.Count)
        {
            _wasAttacking = new bool[Agents.Count];
        }
        bool started = false;
        for (int i = 0; i < Agents.Count; i++)
        {
            var agent = Agents[i];
            bool attacking = Alive(agent) && agent.currentAction == EnemyBehaviour.actions.attack;
            if (attacking && !_wasAttacking[i])
            {
                var to = Body(agent).Position - me;
                to.Y = 0f;
                float d = to.Length();
                started |= d < 3f && d > 1e-4f && Vector3.Dot(to / d, forward) > 0.5f;
            }
            _wasAttacking[i] = attacking;
        }
        return started;
    }

    private Vector3 NextCorner(Vector3 me, Vector3 goal)
    {
        var feet = me - new Vector3(0f, ArenaPlayer.Height * 0.5f, 0f);
        if (!ReferenceEquals(_pathFor, Target) || Time.Now >= _repathAt)
        {
            _pathFor = Target;
            _repathAt = Time.Now + RepathSeconds;
            _corner = 0;
            if (!NavMesh.CalculatePath(feet, goal, _path))
            {
                _path.Clear();
            }
        }
        var corners = _path.Corners;
        while (_corner < corners.Length)
        {
            var c = corners[_corner];
            if (new Vector2(c.X - feet.X, c.Z - feet.Z).LengthSquared() > 0.3f * 0.3f)
            {
                return c + new Vector3(0f, ArenaPlayer.Height * 0.5f, 0f);
            }
            _corner++;
        }
        return goal;
    }

    // the pitch that carries a thrown ball the given distance (a flat shot's angle, looking up)
    private static float ThrowPitch(float distance)
    {
        float s = Math.Min(1f, 9.81f * distance / (ThrowSpeed * ThrowSpeed));
        return -0.5f * MathF.Asin(s) * Scalar.Rad2Deg;
    }

    // mouse motion that turns the camera towards the point and to the pitch; returns the yaw still to turn
    private static float Turn(DesktopInput input, playerController pc, Vector3 me, Vector3 lookAt, float pitch)
    {
        // aimed from the camera, which hangs beside the player: what the bot goes for sits under the crosshair
        var eye = pc.cam != null ? pc.cam.Position : me;
        var to = lookAt - eye;
        float yaw = MathF.Atan2(to.X, to.Z) * Scalar.Rad2Deg;
        float yawError = Wrap(yaw - pc.rot.Y);
        float perPixelX = pc.sensivity.X * playerController.DegreesPerPixel;
        float perPixelY = pc.sensivity.Y * playerController.DegreesPerPixel;
        float dx = perPixelX > 0f ? Math.Clamp(MathF.Round(yawError / perPixelX), -MaxPixelsPerFrame, MaxPixelsPerFrame) : 0f;
        // the mouse's y grows downwards, and so does the camera's pitch
        float dy = perPixelY > 0f ? Math.Clamp(MathF.Round((pitch - pc.rot.X) / perPixelY), -MaxPixelsPerFrame, MaxPixelsPerFrame) : 0f;
        input.MouseDelta = new Vector2(dx, dy);
        return yawError;
    }

    private static float CheapestAttack(playerController pc)
    {
        float cheapest = float.PositiveInfinity;
        foreach (var a in pc.animNames.Attacks)
        {
            cheapest = MathF.Min(cheapest, a.staminaCost);
        }
        return float.IsFinite(cheapest) ? cheapest : 0f;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
