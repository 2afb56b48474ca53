using Dicemoor.Engine.Logging;
using Raylib_cs;

namespace Dicemoor.Engine.Hosts.Window;

/// <summary>
/// The regular and bold faces, found among the system's fonts (or given by a setting). Each holds only
/// the glyphs that the game's texts use: printable ASCII and a few signs at first, more when a text
/// brings them (a player's name, a chat line). They are rasterised at about the largest size the
/// canvas draws most text at, with mipmaps so smaller text stays sharp. The engine's built-in font
/// is the last resort.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly Face _regular;
    private readonly Face? _bold;

    public FontSet(string? overridePath, Logger log)
    {
        var (regular, bold) = FontLocator.Find(overridePath);
        if (regular == null) log.Warning("No system font found; using the built-in font.");
        _regular = new Face(regular, log);
        _bold = bold == null || bold == regular ? null : new Face(bold, log);
    }

    /// <summary>The face to draw <paramref name="text"/> with, holding every glyph it needs.</summary>
    public Font Get(bool bold, string text) => (bold ? _bold ?? _regular : _regular).For(text);

    public void Dispose()
    {
        _bold?.Dispose();
        _regular.Dispose();
    }

    private sealed class Face : IDisposable
    {
        private const int LoadSize = 72;

        // Besides ASCII, the signs the game's own texts use.
        private static readonly int[] Signs = [0x2022, 0x2026, 0x2013, 0x2014, 0x2212, 0x2190, 0x2192, 0x00D7, 0x00B7, 0x00B0];

        private readonly string? _path;
        private readonly Logger _log;
        private readonly HashSet<int> _codepoints = [.. Enumerable.Range(32, 95), .. Signs];
        private Font _font;
        private bool _owned;

        public Face(string? path, Logger log)
        {
            _path = path;
            _log = log;
            _font = Load(path, log, [.. _codepoints.Order()], out _owned);
        }

        public Font For(string text)
        {
            if (!_owned) return _font;
            List<int>? missing = null;
            foreach (var c in text)
            {
                if (c is >= ' ' and < '\x7F') continue;
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value >= 32 && !_codepoints.Contains(rune.Value)) (missing ??= []).Add(rune.Value);
                break;
            }
            if (missing == null) return _font;
            foreach (var codepoint in missing)
            {
                _codepoints.Add(codepoint);
                // One accented letter brings its neighbours, so a chat in one language loads once.
                if (codepoint is >= 0xA0 and < 0x180) _codepoints.UnionWith(Enumerable.Range(0xA0, 0xE0));
            }
            var font = Load(_path, _log, [.. _codepoints.Order()], out var owned);
            if (!owned) return _font;
            Rlgl.DrawRenderBatchActive(); // text queued with the old atlas is drawn before it goes
            Raylib.UnloadFont(_font);
            _font = font;
            return _font;
        }

        private static unsafe Font Load(string? path, Logger log, int[] codepoints, out bool owned)
        {
            owned = false;
            if (path == null) return Raylib.GetFontDefault();
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
                return Raylib.GetFontDefault();
            }
            Raylib.GenTextureMipmaps(&font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            owned = true;
            return font;
        }

        public void Dispose()
        {
            if (_owned) Raylib.UnloadFont(_font);
            _owned = false;
        }
    }
}

/// <summary>Finds a regular and a bold font file on this system.</summary>
public static class FontLocator
{
    private static readonly (string Regular, string Bold)[] Candidates =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        ("/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/Helvetica.ttc"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
    ];

    /// <summary>The override when it exists (its bold is the same file), else the first pair found.</summary>
    public static (string? Regular, string? Bold) Find(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath) && File.Exists(overridePath)) return (overridePath, overridePath);
        foreach (var (regular, bold) in Candidates)
            if (File.Exists(regular)) return (regular, File.Exists(bold) ? bold : regular);
        return (null, null);
    }
}
