using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;
using Color = Raylib_cs.Color;

namespace Sidestep.Window.Ui;

/// <summary>
/// The UI's fonts (a regular and a bold sans-serif loaded large and drawn scaled with mipmapped
/// filtering) and the text measurer that the UI model lays out with. Width and drawing use the same
/// advance table, so line breaks and link regions match the drawn glyphs exactly. Without a usable
/// font file the built-in bitmap font is used.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    public const int LoadSize = 96;
    private const float LineSpacing = 1.2f;

    private readonly Face _regular;
    private readonly Face _bold;

    private FontSet(Face regular, Face bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>True when a font file was loaded (false: the built-in font).</summary>
    public bool HasScalableFont => !_regular.BuiltIn;

    public string Description => _regular.BuiltIn ? "built-in font" : _regular.Path + (_bold.Path != _regular.Path ? " + " + _bold.Path : string.Empty);

    /// <summary>Asks the system's font configuration for a font file matching <paramref name="pattern"/> ("sans-serif", "sans-serif:bold").</summary>
    public static string? FindSystemFont(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000) || process.ExitCode != 0)
            {
                return null;
            }

            var path = output.Trim();
            var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
            return path.Length > 0 && File.Exists(path) && ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Finds and rasterises the fonts on worker threads (no graphics context needed), so this runs
    /// while the window opens; <see cref="Load"/> then only uploads the atlases.
    /// </summary>
    public static Task<PreparedFonts> PrepareAsync() => Task.Run(static () =>
    {
        var regular = Task.Run(static () => PreparedFace.Rasterise(FindSystemFont("sans-serif")));
        var boldPath = FindSystemFont("sans-serif:bold");
        var r = regular.Result;
        var b = boldPath is null || boldPath == r?.Path ? null : PreparedFace.Rasterise(boldPath);
        return new PreparedFonts(r, b);
    });

    /// <summary>Makes the fonts from prepared atlases (needs the window's graphics context); missing ones fall back.</summary>
    public static FontSet Load(PreparedFonts prepared, Log log)
    {
        var regular = prepared.Regular is { } r ? Face.FromPrepared(r, log) : Face.BuiltInFace();
        var bold = prepared.Bold is { } b ? Face.FromPrepared(b, log) : regular;
        var set = new FontSet(regular, bold);
        log.Info($"UI font: {set.Description}");
        return set;
    }

    /// <summary>Finds, rasterises and loads the fonts in one go (tests, tools).</summary>
    public static FontSet Load(Log log) => Load(PrepareAsync().GetAwaiter().GetResult(), log);

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => (bold ? _bold : _regular).Width(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Where a line's glyph row starts below the top of its line box.</summary>
    public static float GlyphTop(float fontSize) => fontSize * (LineSpacing - 1f) / 2f;

    /// <summary>Draws one line with its top-left at <paramref name="position"/>; returns the x after the last glyph.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color, bool bold) =>
        (bold ? _bold : _regular).Draw(text, position, fontSize, color, null, 0, color);

    /// <summary>Draws one laid-out line; characters inside a link region (by plain-text index from <paramref name="firstChar"/>) take <paramref name="linkColor"/>.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color, bool bold, List<TextLayout.Link>? links, int firstChar, Color linkColor) =>
        (bold ? _bold : _regular).Draw(text, position, fontSize, color, links, firstChar, linkColor);

    public float Advance(char c, float fontSize, bool bold) => (bold ? _bold : _regular).AdvanceOf(c) * fontSize / (bold ? _bold : _regular).BaseSize;

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular))
        {
            _bold.Dispose();
        }
    }

    private sealed class Face : IDisposable
    {
        private const int TableSize = 0x2200;
        private readonly float[] _advance = new float[TableSize];
        private readonly Log? _log;
        private float _fallbackAdvance;
        private Font _font;
        private PreparedFace? _pending;

        private Face(Font font, string path, bool builtIn, PreparedFace? pending, Log? log)
        {
            _font = font;
            _pending = pending;
            _log = log;
            Path = path;
            BuiltIn = builtIn;
            BaseSize = Math.Max(1, font.BaseSize);

            // The built-in font is drawn with a gap of a tenth of the size between glyphs.
            SpacingPerSize = builtIn ? 0.1f : 0f;
        }

        /// <summary>The font for drawing; its atlas goes to the graphics card the first time it is needed.</summary>
        public Font Font
        {
            get
            {
                if (_pending is not null)
                {
                    Upload();
                }

                return _font;
            }
        }

        public string Path { get; }

        public bool BuiltIn { get; private set; }

        public int BaseSize { get; private set; }

        public float SpacingPerSize { get; private set; }

        /// <summary>A face whose glyph metrics are ready now (for measuring) and whose atlas is uploaded on first draw.</summary>
        public static unsafe Face FromPrepared(PreparedFace prepared, Log log)
        {
            var font = new Font
            {
                BaseSize = LoadSize,
                GlyphCount = prepared.Count,
                GlyphPadding = PreparedFace.Padding,
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            };
            var face = new Face(font, prepared.Path, builtIn: false, prepared, log);
            face.BuildTable();
            return face;
        }

        public static Face BuiltInFace()
        {
            var face = new Face(Raylib.GetFontDefault(), "built-in", builtIn: true, null, null);
            face.BuildTable();
            return face;
        }

        private unsafe void Upload()
        {
            var prepared = _pending!;
            _pending = null;
            var texture = prepared.Atlas.Format == PixelFormat.UncompressedGrayscale ? AlphaAtlas.Upload(prepared.Atlas) : Raylib.LoadTextureFromImage(prepared.Atlas);
            Raylib.UnloadImage(prepared.Atlas);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                _font.Texture = texture;
                return;
            }

            // No texture: the built-in font draws from here on.
            Raylib.UnloadFontData(prepared.Glyphs, prepared.Count);
            Raylib.MemFree(prepared.Recs);
            _log?.Error($"The font '{prepared.Path}' could not be loaded; the built-in font is used.");
            _font = Raylib.GetFontDefault();
            BuiltIn = true;
            BaseSize = Math.Max(1, _font.BaseSize);
            SpacingPerSize = 0.1f;
            Array.Clear(_advance);
            BuildTable();
        }

        public float AdvanceOf(char c) => c < TableSize && _advance[c] > 0 ? _advance[c] : (c == ' ' ? _advance[' '] : _fallbackAdvance);

        public float Width(ReadOnlySpan<char> text, float size)
        {
            var total = 0f;
            for (var i = 0; i < text.Length; i++)
            {
                total += AdvanceOf(text[i]);
            }

            return (total * size / BaseSize) + (SpacingPerSize * size * text.Length);
        }

        public float Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color, List<TextLayout.Link>? links, int firstChar, Color linkColor)
        {
            var scale = size / BaseSize;
            var spacing = SpacingPerSize * size;
            var x = position.X;
            var y = position.Y + GlyphTop(size);
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c != ' ' && c != '\t')
                {
                    var codepoint = c < TableSize && _advance[c] > 0 ? c : '?';
                    var tint = InLink(links, firstChar + i) ? linkColor : color;
                    Raylib.DrawTextCodepoint(Font, codepoint, new Vector2(x, y), size, tint);
                }

                x += (AdvanceOf(c) * scale) + spacing;
            }

            return x;
        }

        private static bool InLink(List<TextLayout.Link>? links, int index)
        {
            if (links is null)
            {
                return false;
            }

            for (var i = 0; i < links.Count; i++)
            {
                if (index >= links[i].Start && index < links[i].End)
                {
                    return true;
                }
            }

            return false;
        }

        public unsafe void Dispose()
        {
            if (_pending is { } prepared)
            {
                _pending = null;
                Raylib.UnloadImage(prepared.Atlas);
                Raylib.UnloadFontData(prepared.Glyphs, prepared.Count);
                Raylib.MemFree(prepared.Recs);
            }
            else if (!BuiltIn)
            {
                Raylib.UnloadFont(_font);
            }
        }

        private unsafe void BuildTable()
        {
            for (var i = 0; i < _font.GlyphCount; i++)
            {
                var glyph = _font.Glyphs[i];
                var cp = glyph.Value;
                if (cp < 0 || cp >= TableSize)
                {
                    continue;
                }

                _advance[cp] = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width;
            }

            _fallbackAdvance = _advance['?'] > 0 ? _advance['?'] : BaseSize * 0.5f;
        }
    }
}

/// <summary>The fonts rasterised ahead of the window (either may be missing).</summary>
internal sealed record PreparedFonts(PreparedFace? Regular, PreparedFace? Bold);

/// <summary>One font's glyphs and atlas image, made on a worker thread; the graphics side is done by <see cref="FontSet.Load(PreparedFonts, Log)"/>.</summary>
internal sealed unsafe class PreparedFace
{
    public const int Padding = 4;

    private PreparedFace(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        Path = path;
        Glyphs = glyphs;
        Recs = recs;
        Atlas = atlas;
        Count = count;
    }

    public string Path { get; }

    public GlyphInfo* Glyphs { get; }

    public Rectangle* Recs { get; }

    public Image Atlas { get; }

    public int Count { get; }

    /// <summary>The glyphs the UI can show: printable ASCII and Latin-1, and common punctuation and arrows.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    public static PreparedFace? Rasterise(string? path)
    {
        if (path is null)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, FontSet.LoadSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontSet.LoadSize, Padding, 0);
        if (atlas.Data is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }

        // The smaller levels are made here too, so the window only uploads them; kept as coverage
        // alone where it draws the same, half the bytes to upload.
        Raylib.ImageMipmaps(&atlas);
        if (AlphaAtlas.FromGrayAlpha(atlas) is { } coverage)
        {
            Raylib.UnloadImage(atlas);
            atlas = coverage;
        }

        return new PreparedFace(path, glyphs, recs, atlas, codepoints.Length);
    }
}
