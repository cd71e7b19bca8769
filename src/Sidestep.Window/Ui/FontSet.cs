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

    /// <summary>Loads the fonts (needs the window's graphics context). Paths that are null or fail fall back.</summary>
    public static FontSet Load(string? regularPath, string? boldPath, Log log)
    {
        var regular = Face.Load(regularPath, log) ?? Face.BuiltInFace();
        var bold = boldPath is not null && boldPath != regularPath ? Face.Load(boldPath, log) ?? regular : regular;
        var set = new FontSet(regular, bold);
        log.Info($"UI font: {set.Description}");
        return set;
    }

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
        private float _fallbackAdvance;

        private Face(Font font, string path, bool builtIn)
        {
            Font = font;
            Path = path;
            BuiltIn = builtIn;
            BaseSize = Math.Max(1, font.BaseSize);

            // The built-in font is drawn with a gap of a tenth of the size between glyphs.
            SpacingPerSize = builtIn ? 0.1f : 0f;
        }

        public Font Font { get; }

        public string Path { get; }

        public bool BuiltIn { get; }

        public int BaseSize { get; }

        public float SpacingPerSize { get; }

        public static unsafe Face? Load(string? path, Log log)
        {
            if (path is null)
            {
                return null;
            }

            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            var fallback = Raylib.GetFontDefault();
            if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == fallback.Texture.Id)
            {
                log.Error($"The font '{path}' could not be loaded; the built-in font is used.");
                return null;
            }

            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            var face = new Face(font, path, builtIn: false);
            face.BuildTable();
            return face;
        }

        public static Face BuiltInFace()
        {
            var face = new Face(Raylib.GetFontDefault(), "built-in", builtIn: true);
            face.BuildTable();
            return face;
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

        public void Dispose()
        {
            if (!BuiltIn)
            {
                Raylib.UnloadFont(Font);
            }
        }

        private static int[] Codepoints()
        {
            var list = new List<int>();
            for (var c = 32; c < 127; c++)
            {
                list.Add(c);
            }

            for (var c = 160; c < 384; c++)
            {
                list.Add(c);
            }

            list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
            return list.ToArray();
        }

        private unsafe void BuildTable()
        {
            for (var i = 0; i < Font.GlyphCount; i++)
            {
                var glyph = Font.Glyphs[i];
                var cp = glyph.Value;
                if (cp < 0 || cp >= TableSize)
                {
                    continue;
                }

                _advance[cp] = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[i].Width;
            }

            _fallbackAdvance = _advance['?'] > 0 ? _advance['?'] : BaseSize * 0.5f;
        }
    }
}
