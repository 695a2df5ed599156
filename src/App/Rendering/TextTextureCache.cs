using System.Numerics;
using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>
/// Renders each world-space text once into its own render texture, in white with a dark shadow, and renders it
/// again only when the text changes: colour and size are applied when the texture is drawn, so a damage number
/// that changes colour or grows costs nothing. Each owner keeps the textures of its last few texts, so a label
/// that goes back and forth between a handful of texts (an agent's states) renders each of them once. Textures
/// of texts not drawn for a while are freed.
/// </summary>
/// <remarks>Call <see cref="Get"/> outside 3D mode: drawing into a texture resets the projection.</remarks>
internal sealed class TextTextureCache : IDisposable
{
    /// <summary>Height in pixels of one line of text in the textures (one of the typeface's atlas sizes, so it is drawn unscaled).</summary>
    public const int FontPixels = 40;

    private const int Shadow = 2;
    private const int Border = 1; // a clear pixel round the text so bilinear sampling does not bleed at the quad's edge

    /// <summary>Changed texts rendered in one frame at most.</summary>
    public const int ChangesPerFrame = 2;

    private readonly GpuResourceCache<object, Entry> _entries = new();
    private int _frame = int.MinValue;
    private int _changesThisFrame;
    private bool _warm;

    /// <summary>The typeface texts are drawn in; null: raylib's built-in font.</summary>
    public GameFont? Font { get; set; }

    /// <summary>Times a text was drawn into a texture (first sight or a changed text).</summary>
    public int Renders { get; private set; }

    /// <summary>The texture showing <paramref name="text"/> for <paramref name="owner"/>, rendered now if the text changed.</summary>
    public TextTexture Get(object owner, string text, int frame)
    {
        if (frame != _frame)
        {
            _frame = frame;
            _changesThisFrame = 0;
        }
        var entry = _entries.Use(owner, frame);
        var slots = entry.Slots;
        Slot? shown = null;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Rendered && string.Equals(s.Text, text, StringComparison.Ordinal))
            {
                shown = s;
                break;
            }
            // otherwise the slot unused the longest takes the new text
            if (shown is null || !s.Rendered || (shown.Rendered && s.LastUsed < shown.LastUsed))
            {
                shown = s;
            }
        }
        if (!shown!.Rendered || !string.Equals(shown.Text, text, StringComparison.Ordinal))
        {
            if (entry.Shown is { } previous && _changesThisFrame >= ChangesPerFrame)
            {
                // over this frame's budget: the label shows its last text until a later frame renders the new one
                previous.LastUsed = frame;
                return new TextTexture(previous.Target.Texture, previous.Width, previous.Height);
            }
            if (entry.Shown is not null)
            {
                _changesThisFrame++;
            }
            Render(shown, text);
        }
        shown.LastUsed = frame;
        entry.Shown = shown;
        return new TextTexture(shown.Target.Texture, shown.Width, shown.Height);
    }

    /// <summary>Frees the textures of texts not drawn in the last frames.</summary>
    public void Sweep(int frame) => _entries.Sweep(frame);

    /// <inheritdoc />
    public void Dispose() => _entries.Dispose();

    /// <summary>
    /// Renders a sample of the typeface's characters once into a scratch texture: the first text drawn into a texture
    /// costs a software GL several milliseconds more than later ones, better spent while the scene loads.
    /// </summary>
    public void WarmUp()
    {
        if (_warm)
        {
            return;
        }
        _warm = true;
        var scratch = new Slot();
        Render(scratch, "0123456789 +-/%\nABCDEFGHIJKLMNOPQRSTUVWXYZ\nabcdefghijklmnopqrstuvwxyz");
        scratch.Release();
        Renders--;
    }

    private void Render(Slot e, string text)
    {
        var font = Font?.For(FontPixels) ?? Raylib.GetFontDefault();
        float spacing = Font?.Spacing(FontPixels) ?? FontPixels / 10f;
        var size = Raylib.MeasureTextEx(font, text, FontPixels, spacing);
        int w = (int)MathF.Ceiling(size.X) + Shadow + 2 * Border;
        int h = (int)MathF.Ceiling(size.Y) + Shadow + 2 * Border;
        if (!e.Loaded || w > e.Target.Texture.Width || h > e.Target.Texture.Height)
        {
            if (e.Loaded)
            {
                Raylib.UnloadRenderTexture(e.Target);
            }
            // a little headroom so a number that grows by a digit reuses the texture
            e.Target = Raylib.LoadRenderTexture(w + FontPixels, h);
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
            e.Loaded = e.Target.Id != 0;
        }
        e.Text = text;
        e.Rendered = true;
        e.Width = w;
        e.Height = h;
        Renders++;
        if (!e.Loaded)
        {
            return;
        }
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.DrawTextEx(font, text, new Vector2(Border + Shadow, Border + Shadow), FontPixels, spacing, new Color(0, 0, 0, 200));
        Raylib.DrawTextEx(font, text, new Vector2(Border, Border), FontPixels, spacing, Color.White);
        Raylib.EndTextureMode();
    }

    private sealed class Entry : GpuResourceCache<object, Entry>.Entry
    {
        public readonly Slot[] Slots = [new(), new(), new(), new(), new(), new()];
        // the slot drawn last time
        public Slot? Shown;

        public override void Release()
        {
            Shown = null;
            foreach (var slot in Slots)
            {
                slot.Release();
            }
        }
    }

    /// <summary>One of an owner's recent texts and the texture it is rendered into.</summary>
    private sealed class Slot
    {
        public RenderTexture2D Target;
        public bool Loaded;
        public bool Rendered;
        public string Text = string.Empty;
        public int Width;
        public int Height;
        public int LastUsed;

        public void Release()
        {
            if (Loaded)
            {
                Raylib.UnloadRenderTexture(Target);
                Loaded = false;
            }
            Rendered = false;
        }
    }
}
