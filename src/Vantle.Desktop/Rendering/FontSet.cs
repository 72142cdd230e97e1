using Raylib_cs;
using Vantle.Engine;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// The label font rasterised at a few pixel heights (times the display's scale), bilinear
/// filtered. A label is drawn from the atlas nearest its pixel height, so it is never scaled by
/// much and stays crisp. Needs an open window (the atlases are textures).
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RelativePath = "Assets/fonts/DejaVuSans-Bold.ttf";

    private static readonly int[] LogicalSizes = [16, 24, 32, 40, 48, 64, 80, 96, 128];

    private const string Glyphs =
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz .,:;!?'\"-+/()%#&*=_[]<>@";

    private readonly Font[] _fonts;
    private readonly int[] _sizes;
    private readonly bool _owned;

    private FontSet(Font[] fonts, bool owned, float scale)
    {
        _fonts = fonts;
        _sizes = Array.ConvertAll(fonts, f => f.BaseSize);
        _owned = owned;
        Scale = scale;
    }

    /// <summary>The display scale the atlases were made for.</summary>
    public float Scale { get; }

    public int Count => _fonts.Length;

    public Font this[int index] => _fonts[index];

    /// <summary>Loads the bundled font for a display scale; without it, raylib's built-in font.</summary>
    public static FontSet Load(float displayScale, IEngineLog log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (!File.Exists(path))
        {
            log.Error("font " + path + " is missing; labels use the built-in font");
            return new FontSet([Raylib.GetFontDefault()], owned: false, displayScale);
        }

        var codepoints = new int[Glyphs.Length];
        for (var i = 0; i < Glyphs.Length; i++)
        {
            codepoints[i] = Glyphs[i];
        }

        var fonts = LoadAtlases(path, LogicalSizes, displayScale, codepoints);
        if (fonts.Length == 0)
        {
            log.Error("font " + path + " could not be loaded; labels use the built-in font");
            return new FontSet([Raylib.GetFontDefault()], owned: false, displayScale);
        }

        return new FontSet(fonts, owned: true, displayScale);
    }

    /// <summary>One bilinear-filtered atlas of the glyphs per logical size times the display scale; sizes that fail are left out.</summary>
    public static Font[] LoadAtlases(string path, int[] logicalSizes, float displayScale, int[] codepoints)
    {
        var fonts = new List<Font>(logicalSizes.Length);
        foreach (var size in logicalSizes)
        {
            var font = Raylib.LoadFontEx(path, (int)MathF.Round(size * displayScale), codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                continue;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts.Add(font);
        }

        return fonts.ToArray();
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
        if (!_owned)
        {
            return;
        }

        foreach (var font in _fonts)
        {
            Raylib.UnloadFont(font);
        }
    }
}
