using System.Globalization;

namespace RoomBoxer.App.Rendering;

/// <summary>A number's text, formatted again only when the number changes, so a HUD that shows it every frame allocates nothing.</summary>
internal sealed class CachedText
{
    private readonly string _format;
    private double _value = double.NaN;
    private string _text = "";

    public CachedText(string format) => _format = format;

    /// <summary>The text of <paramref name="value"/>.</summary>
    public string For(double value)
    {
        if (value != _value)
        {
            _value = value;
            _text = string.Format(CultureInfo.InvariantCulture, _format, value);
        }
        return _text;
    }
}
