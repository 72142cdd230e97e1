using Raylib_cs;
using Vantle.Engine;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// The label font rasterised at a few pixel heights (times the display's scale), bilinear
/// filtered. A label is drawn from the atlas nearest its pixel height, so it is never scaled by
/// much and stays crisp. An atlas is made when it is first drawn from, so a run makes only the
/// sizes it draws and the launch only those of the first frame (the small ones take well under a
/// millisecond). Sizes a screen will soon need (the large labels of a card that follows a notice)
/// can be asked for ahead with <see cref="PrepareUpTo"/>: a worker rasterises them, and their first
/// draw only uploads the texture (the largest atlas is 1024x512, which a frame would feel). The CPU
/// image of an atlas goes once it is a texture. Needs an open window (the atlases are textures).
/// Characters the label font has no glyph for (a name in Chinese, Japanese or Korean) are taken
/// from a fallback font into the same atlas, so a label is still drawn in one call and nothing
/// changes per frame: Hangul from a Korean face, every other script from a wide CJK one.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string RelativePath = "Assets/fonts/DejaVuSans-Bold.ttf";

    /// <summary>The font for characters the label font lacks (CJK and more).</summary>
    public const string FallbackRelativePath = "Assets/fonts/DroidSansFallbackFull.ttf";

    /// <summary>The font for Hangul, which the wide fallback has only a few syllables of.</summary>
    public const string HangulRelativePath = "Assets/fonts/NanumSquareB.ttf";

    internal static readonly int[] LogicalSizes = [16, 24, 32, 40, 48, 64, 80, 96, 128];

    /// <summary>
    /// The characters every atlas holds from the start: those of the game's own texts, with the
    /// ellipsis that ends a shortened line. A text with any other character (a player's name)
    /// has every atlas made again with it, the fallback fonts read, on the next draw.
    /// </summary>
    internal const string Glyphs =
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz .,:;!?'\"-+/()%#&*=_[]<>@\u00b7\u2013\u2014\u00d7" + Vantle.Engine.UI.WrappedText.EllipsisText;

    private readonly string? _path;
    private readonly IEngineLog _log;
    private readonly Font?[] _fonts;
    private readonly int[] _sizes;
    private int[] _codepoints;
    private readonly HashSet<int> _known;
    private FontCoverage? _coverage;
    private string? _fallbackPath;
    private FontCoverage? _fallbackCoverage;
    private string? _hangulPath;
    private FontCoverage? _hangulCoverage;

    // Whether text has added characters beyond the built-in set.
    private bool _extended;

    // Sizes asked for ahead, rasterised (or on the way) on a worker; null where none is waiting.
    private readonly Task<Rasterised?>?[] _ahead;

    // The worker's batches, one after another; the last one.
    private Task _work = Task.CompletedTask;

    private FontSet(string? path, int[] sizes, int[] codepoints, float scale, IEngineLog log)
    {
        _path = path;
        _sizes = sizes;
        _codepoints = codepoints;
        _known = new HashSet<int>(codepoints);
        _fonts = new Font?[sizes.Length];
        _log = log;
        Scale = scale;
        _ahead = new Task<Rasterised?>?[sizes.Length];
    }

    /// <summary>The glyphs of one size and their atlas image, before the upload; memory raylib's.</summary>
    private sealed class Rasterised(int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int pixels, int count)
    {
        /// <summary>The characters it was made for (a later <see cref="Require"/> makes it stale).</summary>
        public int[] Codepoints { get; } = codepoints;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public int Pixels { get; } = pixels;

        public int Count { get; } = count;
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

        var set = Load(path, LogicalSizes, Array.ConvertAll(Glyphs.ToCharArray(), c => (int)c), displayScale, log);
        set.AddFallback(Path.Combine(AppContext.BaseDirectory, FallbackRelativePath));
        set.AddHangul(Path.Combine(AppContext.BaseDirectory, HangulRelativePath));
        return set;
    }

    /// <summary>
    /// Which font draws a codepoint: the label font where it has the glyph; a Hangul letter from
    /// the Korean face (so a name's syllables share one design); else the first fallback that has it.
    /// </summary>
    public static GlyphSource SourceOf(int codepoint, FontCoverage main, FontCoverage? fallback, FontCoverage? hangul = null) =>
        main.Covers(codepoint) ? GlyphSource.Main
        : hangul is not null && IsHangul(codepoint) && hangul.Covers(codepoint) ? GlyphSource.Hangul
        : fallback is not null && fallback.Covers(codepoint) ? GlyphSource.Fallback
        : hangul is not null && hangul.Covers(codepoint) ? GlyphSource.Hangul
        : GlyphSource.None;

    /// <summary>The Hangul blocks: jamo, compatibility jamo, the extended jamo and the syllables.</summary>
    private static bool IsHangul(int c) =>
        c is (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xA960 and <= 0xA97F) or (>= 0xAC00 and <= 0xD7FF);

    /// <summary>Takes Hangul from <paramref name="path"/>; without it, Hangul the fallback lacks is drawn as boxes.</summary>
    private void AddHangul(string path)
    {
        if (_path is null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            _log.Error("Hangul font " + path + " is missing; Hangul the fallback font lacks is drawn as boxes");
            return;
        }

        _hangulPath = path;
    }

    /// <summary>Takes characters the label font lacks from <paramref name="path"/>; without it, they are drawn as the label font's missing-glyph box.</summary>
    private void AddFallback(string path)
    {
        if (_path is null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            _log.Error("fallback font " + path + " is missing; characters the label font lacks are drawn as boxes");
            return;
        }

        _fallbackPath = path;
    }

    /// <summary>
    /// Reads both fonts' character maps, once, when an atlas first holds a character beyond the
    /// built-in set (a player's name): a run that never shows one never reads the fallback.
    /// False when either cannot be read, and the fallback is then left out.
    /// </summary>
    private bool ReadCoverage()
    {
        if (_coverage is not null && _fallbackCoverage is not null)
        {
            return true;
        }

        if (_hangulPath is not null)
        {
            _hangulCoverage = FontCoverage.Read(_hangulPath, out var hangulError);
            if (_hangulCoverage is null)
            {
                _log.Error("Hangul font " + _hangulPath + " has no readable character map (" + hangulError + "); Hangul the fallback font lacks is drawn as boxes");
                _hangulPath = null;
            }
        }

        _coverage = FontCoverage.Read(_path!, out var error);
        if (_coverage is null)
        {
            _log.Error("font " + _path + " has no readable character map (" + error + "); no fallback font is used");
            _fallbackPath = null;
            return false;
        }

        _fallbackCoverage = FontCoverage.Read(_fallbackPath!, out error);
        if (_fallbackCoverage is null)
        {
            _log.Error("fallback font " + _fallbackPath + " has no readable character map (" + error + "); characters the label font lacks are drawn as boxes");
            _fallbackPath = null;
            return false;
        }

        return true;
    }

    /// <summary>Any font file at a few logical sizes, with the codepoints to rasterise; its atlases are made on first use.</summary>
    public static FontSet Load(string path, int[] logicalSizes, int[] codepoints, float displayScale, IEngineLog log) =>
        new(path, Array.ConvertAll(logicalSizes, size => (int)MathF.Round(size * displayScale)), codepoints, displayScale, log);

    /// <summary>
    /// Has every size up to <paramref name="index"/> that is not made yet rasterised on a worker,
    /// smallest first, so that its first draw only uploads a texture. Sizes made or already on the
    /// way are left; a set that holds borrowed characters makes its merged atlases at first use.
    /// Runs on an event (a notice opening), not every frame.
    /// </summary>
    public void PrepareUpTo(int index)
    {
        if (_path is null || _extended)
        {
            return;
        }

        List<(int Pixels, TaskCompletionSource<Rasterised?> Done)>? batch = null;
        for (var i = 0; i <= Math.Min(index, _sizes.Length - 1); i++)
        {
            if (_fonts[i] is null && _ahead[i] is null)
            {
                var done = new TaskCompletionSource<Rasterised?>(TaskCreationOptions.RunContinuationsAsynchronously);
                _ahead[i] = done.Task;
                (batch ??= []).Add((_sizes[i], done));
            }
        }

        if (batch is not null)
        {
            var path = _path;
            var codepoints = _codepoints;
            _work = _work.ContinueWith(_ => RunBatch(path, codepoints, batch), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Rasterises a batch in turn (CPU only: no texture, nothing of the window's).</summary>
    private static void RunBatch(string path, int[] codepoints, List<(int Pixels, TaskCompletionSource<Rasterised?> Done)> batch)
    {
        byte[]? data = null;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The main thread makes those sizes itself at first use, and says why it cannot.
        }

        try
        {
            foreach (var (pixels, done) in batch)
            {
                done.TrySetResult(data is null ? null : Rasterise(data, pixels, codepoints));
            }
        }
        finally
        {
            // Whatever stopped the batch, no frame waits for a size it did not get to.
            foreach (var (_, done) in batch)
            {
                done.TrySetResult(null);
            }
        }
    }

    private static Rasterised? Rasterise(byte[] data, int pixels, int[] codepoints)
    {
        fixed (byte* file = data)
        {
            return Rasterise(file, data.Length, pixels, codepoints);
        }
    }

    /// <summary>One size's glyphs and atlas image from a font file in memory; null when it cannot be read.</summary>
    private static Rasterised? Rasterise(byte* file, int length, int pixels, int[] codepoints)
    {
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, length, pixels, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return null;
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixels, GlyphPadding, 0);

            // raylib keeps a CPU copy of every glyph's pixels besides the atlas, for drawing text
            // into images; text here is drawn from the atlas texture alone, so the copies go (when
            // the font is unloaded, raylib frees their emptied pointers, which frees nothing).
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            return new Rasterised(codepoints, glyphs, recs, atlas, pixels, codepoints.Length);
        }
    }

    /// <summary>raylib's padding around each glyph in its atlases (FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    private const int GlyphPadding = 4;

    /// <summary>The font of a rasterised size: its atlas uploaded as a texture, the CPU image let go.</summary>
    private static Font? Upload(Rasterised r)
    {
        if (r.Atlas.Data == null || r.Recs == null)
        {
            Free(r);
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        if (texture.Id == 0)
        {
            Raylib.MemFree(r.Recs);
            Raylib.MemFree(r.Glyphs);
            return null;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = r.Pixels, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
    }

    private static void Free(Rasterised r)
    {
        Raylib.UnloadImage(r.Atlas);
        Raylib.MemFree(r.Recs);
        Raylib.MemFree(r.Glyphs);
    }

    /// <summary>
    /// One atlas of the label font's glyphs and, for the codepoints it lacks, the fallback's; null
    /// when raylib cannot make it. The glyphs of both are rasterised at the same pixel height and
    /// packed together, so text mixing scripts is drawn from one texture.
    /// </summary>
    private Font? LoadMerged(int index)
    {
        if (!_extended || !ReadCoverage())
        {
            return LoadSingle(index);
        }

        var own = new List<int>(_codepoints.Length);
        var borrowed = new List<int>();
        var hangul = new List<int>();
        foreach (var codepoint in _codepoints)
        {
            var source = SourceOf(codepoint, _coverage!, _fallbackCoverage, _hangulCoverage);
            (source == GlyphSource.Fallback ? borrowed : source == GlyphSource.Hangul ? hangul : own).Add(codepoint);
        }

        if (borrowed.Count == 0 && hangul.Count == 0)
        {
            return LoadSingle(index);
        }

        // Each font's share rasterised at the same pixel height; a share that cannot be is drawn
        // from the label font instead (its missing-glyph box), and the others still show.
        var pixels = _sizes[index];
        var main = RasteriseGlyphs(_path!, pixels, own);
        if (main is null && own.Count > 0)
        {
            return LoadSingle(index);
        }

        var extra = Share(_fallbackPath!, pixels, borrowed, own, ref main);
        var korean = _hangulPath is null ? null : Share(_hangulPath, pixels, hangul, own, ref main);
        if (main is null)
        {
            return LoadSingle(index);
        }

        // One glyph array, in raylib's allocator: the font owns it and frees it when unloaded.
        var count = own.Count + (extra is null ? 0 : borrowed.Count) + (korean is null ? 0 : hangul.Count);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * count));
        Buffer.MemoryCopy(main, glyphs, sizeof(GlyphInfo) * count, sizeof(GlyphInfo) * own.Count);
        var at = own.Count;
        foreach (var (part, n) in (ReadOnlySpan<(nint, int)>)[((nint)extra, borrowed.Count), ((nint)korean, hangul.Count)])
        {
            if (part != 0)
            {
                Buffer.MemoryCopy((void*)part, glyphs + at, sizeof(GlyphInfo) * (count - at), sizeof(GlyphInfo) * n);
                Raylib.MemFree((void*)part);
                at += n;
            }
        }

        Raylib.MemFree(main);

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixels, GlyphPadding, 0);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);

        // As in Rasterise, the glyphs' CPU copies are not kept: text is drawn from the texture alone.
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        var font = new Font { BaseSize = pixels, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// The glyphs of a fallback's share, or null when it is empty or cannot be rasterised (the
    /// share then joins the label font's and is drawn as its missing-glyph box, said in the log).
    /// </summary>
    private GlyphInfo* Share(string path, int pixels, List<int> share, List<int> own, ref GlyphInfo* main)
    {
        if (share.Count == 0)
        {
            return null;
        }

        var glyphs = RasteriseGlyphs(path, pixels, share);
        if (glyphs is not null)
        {
            return glyphs;
        }

        _log.Error("fallback font " + path + " could not be rasterised at " + pixels + " px; its characters are drawn as boxes");
        FreeGlyphs(main, own.Count);
        own.AddRange(share);
        main = RasteriseGlyphs(_path!, pixels, own);
        return null;
    }

    private static GlyphInfo* RasteriseGlyphs(string path, int pixels, List<int> codepoints)
    {
        if (codepoints.Count == 0)
        {
            return null;
        }

        var size = 0;
        var data = Raylib.LoadFileData(path, ref size);
        if (data is null)
        {
            return null;
        }

        var points = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (int* p = points)
        {
            glyphs = Raylib.LoadFontData(data, size, pixels, p, points.Length, FontType.Default);
        }

        Raylib.UnloadFileData(data);
        return glyphs;
    }

    private static void FreeGlyphs(GlyphInfo* glyphs, int count)
    {
        if (glyphs is not null)
        {
            Raylib.UnloadFontData(glyphs, count);
        }
    }

    /// <summary>The label font's glyphs alone at a size, rasterised and uploaded now; null when raylib cannot make it.</summary>
    private Font? LoadSingle(int index)
    {
        var size = 0;
        var file = Raylib.LoadFileData(_path!, ref size);
        if (file is null)
        {
            return null;
        }

        var rasterised = Rasterise(file, size, _sizes[index], _codepoints);
        Raylib.UnloadFileData(file);
        return rasterised is null ? null : Upload(rasterised);
    }

    private Font Make(int index)
    {
        var font = Raylib.GetFontDefault();
        Font? made = null;
        if (_ahead[index] is { } ahead)
        {
            // Asked for ahead: done by now, as a rule; otherwise the worker is waited for (it is
            // nearer the end than a start afresh here would be).
            var rasterised = ahead.GetAwaiter().GetResult();
            _ahead[index] = null;
            if (rasterised is not null && ReferenceEquals(rasterised.Codepoints, _codepoints))
            {
                made = Upload(rasterised);
            }
            else if (rasterised is not null)
            {
                // Made before the characters grew: the atlas is made afresh below.
                Free(rasterised);
            }
        }

        if (made is null && _path is not null)
        {
            made = _fallbackPath is not null ? LoadMerged(index) : LoadSingle(index);
        }

        if (made is { } atlas)
        {
            font = atlas;
        }
        else if (_path is not null)
        {
            _log.Error("font " + _path + " could not be loaded at " + _sizes[index] + " px; that size is drawn with the built-in font");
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
        _extended = true;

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
        // What the worker made and no frame drew from is let go.
        try
        {
            _work.Wait();
        }
        catch (AggregateException e)
        {
            _log.Error("font " + _path + ": rasterising ahead failed: " + e.InnerException?.Message);
        }

        for (var i = 0; i < _ahead.Length; i++)
        {
            if (_ahead[i] is { Result: { } unused })
            {
                Free(unused);
            }

            _ahead[i] = null;
        }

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

/// <summary>The font a character is drawn from.</summary>
public enum GlyphSource
{
    /// <summary>Neither font has it: the label font's missing-glyph box.</summary>
    None,
    Main,
    Fallback,

    /// <summary>The Korean face, for Hangul.</summary>
    Hangul,
}
