using Dicemoor.Engine.Logging;
using Raylib_cs;

namespace Dicemoor.Engine.Hosts.Window;

/// <summary>
/// The regular and bold faces, found among the system's fonts (or given by a setting),
/// loaded large with mipmaps so text stays sharp when scaled down. The engine's built-in
/// font is the last resort.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int LoadSize = 96;
    private Font _regular;
    private Font _bold;
    private bool _ownRegular;
    private bool _ownBold;

    public FontSet(string? overridePath, Logger log)
    {
        var (regular, bold) = FontLocator.Find(overridePath);
        _regular = Load(regular, log, out _ownRegular);
        _bold = bold == null ? _regular : Load(bold, log, out _ownBold);
    }

    public Font Get(bool bold) => bold ? _bold : _regular;

    private static unsafe Font Load(string? path, Logger log, out bool owned)
    {
        owned = false;
        if (path == null)
        {
            log.Warning("No system font found; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        var codepoints = Codepoints();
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

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715, 0x2605, 0x00D7]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_ownBold && _bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
        if (_ownRegular) Raylib.UnloadFont(_regular);
        _ownBold = _ownRegular = false;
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
