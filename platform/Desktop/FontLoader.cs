using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Finds a TrueType font in the usual system font folders and loads it, checking that it really loaded:
/// the library hands back an empty font, not an error, for a file it cannot read. Without one the built-in
/// bitmap font is used and one warning says so.
/// </summary>
internal static unsafe class FontLoader
{
    /// <summary>Glyph size the atlas is rendered at; text is scaled from it.</summary>
    public const int AtlasSize = 64;

    // The printable ASCII characters, which is what the library loads when given no list; 4 pixels between glyphs, as it does.
    internal const int GlyphCount = 95, GlyphPadding = 4;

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

    /// <summary>
    /// Finds the font and renders its glyphs into an atlas image: the part of loading that needs no GL context, so
    /// it may run on another thread while the window opens. <see cref="Load"/> puts the atlas on the GPU.
    /// </summary>
    public static PreparedFont Prepare(string? file = null)
    {
        file ??= FindFontFile(SearchFolders());
        if (file is null) return new PreparedFont(null, "No TrueType font found in the system font folders; using the built-in font.");
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new PreparedFont(file, $"The font '{file}' could not be loaded; using the built-in font.");
        }
        var font = new PreparedFont(file, null);
        fixed (byte* bytes = data)
            font.Glyphs = data.Length == 0 ? null : Raylib.LoadFontData(bytes, data.Length, AtlasSize, null, GlyphCount, FontType.Default);
        if (font.Glyphs == null) return new PreparedFont(file, $"The font '{file}' could not be loaded; using the built-in font.");
        Rectangle* recs;
        font.Atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, GlyphCount, AtlasSize, GlyphPadding, 0);
        font.Recs = recs;
        // As the library's own loader leaves them: each glyph's image cut from the atlas.
        for (int i = 0; i < GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(font.Atlas, recs[i]);
        }
        return font;
    }

    /// <summary>
    /// A loaded TrueType font and whether it is one (false: the built-in font, after one warning), from a font
    /// prepared beforehand or, without one, prepared here. Needs the window's GL context.
    /// </summary>
    public static (Font Font, bool IsTrueType) Load(Diagnostics.Logger log, PreparedFont? prepared = null)
    {
        prepared ??= Prepare();
        if (prepared.Problem is null)
        {
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = GlyphCount,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(prepared.Atlas),
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            };
            prepared.Release(keepGlyphs: true);
            if (IsLoaded(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
            Raylib.UnloadFont(font);
            log.Warning($"The font '{prepared.File}' could not be loaded; using the built-in font.");
        }
        else log.Warning(prepared.Problem);
        return (Raylib.GetFontDefault(), false);
    }

    private static bool IsLoaded(Font font) =>
        font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
}
