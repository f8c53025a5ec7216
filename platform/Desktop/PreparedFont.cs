using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// A font read and rendered into its atlas image in memory, not yet a texture; or, with <see cref="Problem"/> set,
/// why there is none. Made by <see cref="FontLoader.Prepare"/>, taken by <see cref="FontLoader.Load"/>, which
/// hands the glyphs on to the font it makes.
/// </summary>
internal sealed unsafe class PreparedFont(string? file, string? problem)
{
    public string? File { get; } = file;

    /// <summary>The warning to log instead of using the font, or null when it was prepared.</summary>
    public string? Problem { get; } = problem;

    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public Image Atlas;

    /// <summary>Frees what the font did not take: the atlas image always, the glyphs and their places unless kept.</summary>
    public void Release(bool keepGlyphs)
    {
        if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
        Atlas = default;
        if (!keepGlyphs)
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, FontLoader.GlyphCount);
            if (Recs != null) Raylib.MemFree(Recs);
        }
        Glyphs = null;
        Recs = null;
    }
}
