using System.Numerics;
using Raylib_cs;

namespace LimitWindow;

/// <summary>
/// Draws a picture's interface over the scene with the library's own 2D calls: rectangles (turned or rounded)
/// and lines of text already laid out, in the font the game found, loaded here at the same glyph size.
/// </summary>
internal sealed class LimitInterface : IDisposable
{
    private const int GlyphSize = 64, RoundedSegments = 8;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public LimitInterface(string? fontFile)
    {
        if (fontFile is not null && File.Exists(fontFile))
        {
            _font = Raylib.LoadFontEx(fontFile, GlyphSize, null, 0);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownsFont = true;
        }
        else _font = Raylib.GetFontDefault();
    }

    public void Draw(Picture p)
    {
        foreach (var m in p.Interface)
        {
            var colour = new Color(m.R, m.G, m.B, m.A);
            var r = new Rectangle(m.Rect.X, m.Rect.Y, m.Rect.Z, m.Rect.W);
            switch (m.Kind)
            {
                case Picture.MarkKind.Rounded: Raylib.DrawRectangleRounded(r, m.Roundness, RoundedSegments, colour); break;
                case Picture.MarkKind.Rectangle: Raylib.DrawRectanglePro(r, m.Origin, m.Rotation, colour); break;
                case Picture.MarkKind.Text: Raylib.DrawTextEx(_font, m.Text ?? "", new Vector2(r.X, r.Y), m.Size, m.Spacing, colour); break;
            }
        }
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
