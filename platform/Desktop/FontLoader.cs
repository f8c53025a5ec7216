using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Finds a TrueType font in the usual system font folders and loads it, checking that it really loaded:
/// the library hands back an empty font, not an error, for a file it cannot read. Without one the built-in
/// bitmap font is used and one warning says so.
/// </summary>
internal static class FontLoader
{
    /// <summary>Glyph size the atlas is rendered at; text is scaled from it.</summary>
    public const int AtlasSize = 64;

    private static readonly string[] Preferred =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf", "FreeSansBold.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf",
    ];

    public static IEnumerable<string> SearchFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
    }

    /// <summary>The best font file found, or null: the preferred names in order, else any TrueType file.</summary>
    public static string? FindFontFile(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string? any = null;
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories).ToList(); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            foreach (var f in files)
            {
                found.TryAdd(Path.GetFileName(f), f);
                any ??= f;
            }
        }
        foreach (var name in Preferred)
            if (found.TryGetValue(name, out var path)) return path;
        return any;
    }

    /// <summary>A loaded TrueType font and whether it is one (false: the built-in font, after one warning).</summary>
    public static (Font Font, bool IsTrueType) Load(Diagnostics.Logger log, string? file = null)
    {
        file ??= FindFontFile(SearchFolders());
        if (file is not null)
        {
            var font = Raylib.LoadFontEx(file, AtlasSize, null!, 0);
            if (IsLoaded(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
            log.Warning($"The font '{file}' could not be loaded; using the built-in font.");
        }
        else log.Warning("No TrueType font found in the system font folders; using the built-in font.");
        return (Raylib.GetFontDefault(), false);
    }

    private static bool IsLoaded(Font font) =>
        font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
}
