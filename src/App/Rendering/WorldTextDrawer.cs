using System.Numerics;
using Raylib_cs;
using RoomBoxer.Engine.Rendering;
using RoomBoxer.Engine.Rendering.Ui;
using static RoomBoxer.App.Rendering.RaylibConvert;
using EngineCamera = RoomBoxer.Engine.Rendering.Camera;
using EngineColor = RoomBoxer.Engine.Mathematics.Color;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Draws world-space text (text labels and the texts of world-space canvases) as textured quads in the scene,
/// depth-tested against what is already drawn so walls and bodies hide them, alpha-blended far to near.
/// </summary>
/// <remarks>
/// Two steps a frame: <see cref="Prepare"/> before 3D mode (it may render changed texts into their textures),
/// then <see cref="Draw"/> inside 3D mode after the opaque pass.
/// </remarks>
internal sealed class WorldTextDrawer : IDisposable
{
    /// <summary>How far canvas texts are lifted towards the eye off their panel so the panel does not cover them.</summary>
    private const float PanelLift = 0.003f;

    // a Comparison sorts without allocating; an IComparer is wrapped in a new delegate each time
    private static readonly Comparison<Quad> s_farFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    private readonly TextTextureCache _textures = new();

    /// <summary>The typeface texts are drawn in; null: raylib's built-in font. Setting it renders a sample text once (outside drawing).</summary>
    public GameFont? Font
    {
        get => _textures.Font;
        set
        {
            _textures.Font = value;
            _textures.WarmUp();
        }
    }
    private readonly List<Quad> _quads = new();

    /// <summary>Texts drawn into textures so far.</summary>
    public int TextRenders => _textures.Renders;

    /// <summary>Quads collected by the last <see cref="Prepare"/>.</summary>
    public int QuadCount => _quads.Count;

    /// <summary>Collects the visible texts of <paramref name="world"/> as seen by <paramref name="camera"/> and brings their textures up to date.</summary>
    public void Prepare(RenderWorld world, EngineCamera camera, Vector2 viewport, int frame)
    {
        _quads.Clear();
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        float focal = viewport.Y * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var labels = world.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0)
            {
                continue;
            }
            var t = label.Transform;
            var (right, up) = label.FaceCamera ? (camera.Transform.Right, camera.Transform.Up) : (t.Right, t.Up);
            Add(label, label.Text, label.Color, t.Position, right, up, label.Size * t.LossyScale.Y, 0f, eye, forward, camera.NearClipPlane, focal, frame);
        }
        var canvases = world.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
            {
                continue;
            }
            canvas.UpdateLayout();
            var ct = canvas.Transform;
            var elements = canvas.Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                if (elements[i] is not UiText text || text.Text.Length == 0)
                {
                    continue;
                }
                var r = text.Rect;
                float lineHeight = text.FontSize * text.Scale.Y * canvas.MetresPerUnit * ct.LossyScale.Y;
                var anchor = text.Alignment switch
                {
                    UiTextAlignment.Left => new Vector2(r.X, r.Center.Y),
                    UiTextAlignment.Right => new Vector2(r.X + r.Width, r.Center.Y),
                    _ => r.Center,
                };
                float side = text.Alignment switch { UiTextAlignment.Left => 1f, UiTextAlignment.Right => -1f, _ => 0f };
                Add(text, text.Text, text.Color, canvas.CanvasToWorld(anchor), ct.Right, ct.Up, lineHeight, side, eye, forward, camera.NearClipPlane, focal, frame);
            }
        }
        _quads.Sort(s_farFirst);
    }

    /// <summary>Draws the collected texts; call inside 3D mode once the opaque scene is drawn.</summary>
    public void Draw(Vector3 eye)
    {
        if (_quads.Count == 0)
        {
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        Rlgl.DrawRenderBatchActive(); // state changes below are not batched: flush what came before under the old state
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask(); // tested against the scene, but the clear parts of one text must not hide another
        foreach (var q in _quads)
        {
            var centre = q.Lift ? q.Centre + Vector3.Normalize(eye - q.Centre) * PanelLift : q.Centre;
            Corners(centre, q.Right, q.Up, q.Width, q.Height, corners);
            var c = ToRaylib(q.Color);
            Rlgl.SetTexture(q.Texture.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(corners[0].X, corners[0].Y, corners[0].Z);
            Rlgl.TexCoord2f(0f, q.Texture.BottomV);
            Rlgl.Vertex3f(corners[1].X, corners[1].Y, corners[1].Z);
            Rlgl.TexCoord2f(q.Texture.U, q.Texture.BottomV);
            Rlgl.Vertex3f(corners[2].X, corners[2].Y, corners[2].Z);
            Rlgl.TexCoord2f(q.Texture.U, 1f);
            Rlgl.Vertex3f(corners[3].X, corners[3].Y, corners[3].Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Frees textures of texts no longer drawn.</summary>
    public void Sweep(int frame) => _textures.Sweep(frame);

    /// <inheritdoc />
    public void Dispose() => _textures.Dispose();

    /// <summary>
    /// The corners of a text quad in raylib's space, in the order top-left, bottom-left, bottom-right, top-right
    /// as read by a viewer who sees the world's <paramref name="right"/> on their right.
    /// </summary>
    internal static void Corners(Vector3 centre, Vector3 right, Vector3 up, float width, float height, Span<Vector3> corners)
    {
        var r = right * (width * 0.5f);
        var u = up * (height * 0.5f);
        corners[0] = ToRaylib(centre - r + u);
        corners[1] = ToRaylib(centre - r - u);
        corners[2] = ToRaylib(centre + r - u);
        corners[3] = ToRaylib(centre + r + u);
    }

    // side: 0 centres the text on the anchor, 1 starts it there, -1 ends it there
    private void Add(object owner, string text, EngineColor color, Vector3 anchor, Vector3 right, Vector3 up, float lineHeight, float side,
        Vector3 eye, Vector3 forward, float near, float focal, int frame)
    {
        float depth = Vector3.Dot(anchor - eye, forward);
        if (depth <= near || SceneRenderer.LabelPixelSize(lineHeight, focal, depth) is null || color.a <= 0f)
        {
            return;
        }
        var tex = _textures.Get(owner, text, frame);
        float metresPerPixel = lineHeight / TextTextureCache.FontPixels;
        float width = tex.Width * metresPerPixel;
        var centre = anchor + right * (side * width * 0.5f);
        _quads.Add(new Quad(tex, centre, right, up, width, tex.Height * metresPerPixel, color, owner is UiText, Vector3.DistanceSquared(eye, centre)));
    }

    private readonly record struct Quad(TextTexture Texture, Vector3 Centre, Vector3 Right, Vector3 Up, float Width, float Height, EngineColor Color, bool Lift, float DistanceSquared);
}
