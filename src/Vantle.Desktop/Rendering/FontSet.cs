using Raylib_cs;
using Vantle.Engine;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// The label font rasterised at a few pixel heights (times the display's scale), bilinear
/// filtered. A label is drawn from the atlas nearest its pixel height, so it is never scaled by
/// much and stays crisp. An atlas is made when it is first drawn from, so the start-up makes none
/// and a run makes only those it uses. Needs an open window (the atlases are textures).
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RelativePath = "Assets/fonts/DejaVuSans-Bold.ttf";

    private static readonly int[] LogicalSizes = [16, 24, 32, 40, 48, 64, 80, 96, 128];

    private const string Glyphs =
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz .,:;!?'\"-+/()%#&*=_[]<>@\u00b7\u2013\u2014\u00d7";

    private readonly string? _path;
    private readonly IEngineLog _log;
    private readonly Font?[] _fonts;
    private readonly int[] _sizes;
    private int[] _codepoints;
    private readonly HashSet<int> _known;

    private FontSet(string? path, int[] sizes, int[] codepoints, float scale, IEngineLog log)
    {
        _path = path;
        _sizes = sizes;
        _codepoints = codepoints;
        _known = new HashSet<int>(codepoints);
        _fonts = new Font?[sizes.Length];
        _log = log;
        Scale = scale;
    }

    /// <summary>The display scale the atlases are made for.</summary>
    public float Scale { get; }

    public int Count => _fonts.Length;

    /// <summary>The atlas of an index, made now if it has not been drawn from yet; raylib's built-in font where it cannot be.</summary>
    public Font this[int index] => _fonts[index] ?? Make(index);

    /// <summary>The bundled font for a display scale; without it, raylib's built-in font.</summary>
    public static FontSet Load(float displayScale, IEngineLog log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (!File.Exists(path))
        {
            log.Error("font " + path + " is missing; labels use the built-in font");
            return new FontSet(null, [Raylib.GetFontDefault().BaseSize], [], displayScale, log);
        }

        return Load(path, LogicalSizes, Array.ConvertAll(Glyphs.ToCharArray(), c => (int)c), displayScale, log);
    }

    /// <summary>Any font file at a few logical sizes, with the codepoints to rasterise; its atlases are made on first use.</summary>
    public static FontSet Load(string path, int[] logicalSizes, int[] codepoints, float displayScale, IEngineLog log) =>
        new(path, Array.ConvertAll(logicalSizes, size => (int)MathF.Round(size * displayScale)), codepoints, displayScale, log);

    /// <summary>One bilinear-filtered atlas of the glyphs at a pixel height; null when raylib cannot make it.</summary>
    private static unsafe Font? LoadAtlas(string path, int pixels, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, pixels, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return null;
        }

        // raylib keeps a CPU copy of every glyph's pixels besides the atlas, for drawing text
        // into images; text here is drawn from the atlas texture alone, so the copies go (when
        // the font is unloaded, raylib frees their emptied pointers, which frees nothing).
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Font Make(int index)
    {
        var font = Raylib.GetFontDefault();
        if (_path is not null)
        {
            if (LoadAtlas(_path, _sizes[index], _codepoints) is { } atlas)
            {
                font = atlas;
            }
            else
            {
                _log.Error("font " + _path + " could not be loaded at " + _sizes[index] + " px; that size is drawn with the built-in font");
            }
        }

        _fonts[index] = font;
        return font;
    }

    /// <summary>
    /// Makes sure the atlases hold every character of <paramref name="text"/> (a player's name in
    /// any script): characters not rasterised yet are added, and the atlases are made again on
    /// their next use. Runs when a label's text changes, not every frame.
    /// </summary>
    public void Require(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_path is null)
        {
            return;
        }

        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            added |= rune.Value >= ' ' && _known.Add(rune.Value);
        }

        if (!added)
        {
            return;
        }

        _codepoints = [.. _known];

        // What is queued to draw still uses the old textures: drawn first, then they go.
        Rlgl.DrawRenderBatchActive();
        var fallback = Raylib.GetFontDefault().Texture.Id;
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } font && font.Texture.Id != fallback)
            {
                Raylib.UnloadFont(font);
            }

            _fonts[i] = null;
        }
    }

    /// <summary>The atlas whose height is nearest (on a ratio scale) to <paramref name="pixelHeight"/> framebuffer pixels.</summary>
    public int Pick(float pixelHeight)
    {
        return Nearest(_sizes, pixelHeight);
    }

    /// <summary>Index of the size nearest to <paramref name="pixelHeight"/> by ratio (the first of equals).</summary>
    public static int Nearest(ReadOnlySpan<int> sizes, float pixelHeight)
    {
        var best = 0;
        var bestRatio = float.MaxValue;
        var target = MathF.Max(pixelHeight, 1f);
        for (var i = 0; i < sizes.Length; i++)
        {
            var size = (float)sizes[i];
            var ratio = size > target ? size / target : target / size;
            if (ratio < bestRatio)
            {
                bestRatio = ratio;
                best = i;
            }
        }

        return best;
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } font && font.Texture.Id != fallback)
            {
                Raylib.UnloadFont(font);
            }

            _fonts[i] = null;
        }
    }
}
