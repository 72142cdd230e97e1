using System.Text;
using Raylib_cs;
using Vantle.Engine.UI;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// Line widths from the atlases the interface is drawn with: the atlas picked for a height is
/// the one the renderer draws that height from, measured at its own size and scaled, as drawn.
/// Only the layout's rare rebuilds of broken lines call it; it encodes into a buffer it keeps.
/// </summary>
internal sealed unsafe class FontTextMeasure : ITextMeasure
{
    private FontSet? _fonts;
    private float _rasterScale = float.NaN;
    private byte[] _utf8 = new byte[256];

    public int Generation { get; private set; }

    /// <summary>Measures from these atlases at this scale from now on; true when that is a change.</summary>
    public bool Use(FontSet fonts, float rasterScale)
    {
        if (ReferenceEquals(fonts, _fonts) && rasterScale.Equals(_rasterScale))
        {
            return false;
        }

        _fonts = fonts;
        _rasterScale = rasterScale;
        Generation++;
        return true;
    }

    public void Prepare(string text) => _fonts?.Require(text);

    public float Width(ReadOnlySpan<char> line, float pixels)
    {
        if (_fonts is not { } fonts || line.IsEmpty)
        {
            return ApproximateTextMeasure.Instance.Width(line, pixels);
        }

        var needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[length] = 0;
        var font = fonts[fonts.Pick(pixels * _rasterScale)];
        fixed (byte* text = _utf8)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)text, font.BaseSize, 0f).X * (pixels / font.BaseSize);
        }
    }
}
