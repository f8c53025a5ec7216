using System.Numerics;
using Platform.Cameras;
using Platform.UI;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Draws the user-interface canvases over the scene in their draw order: rectangles (rounded where asked), textures
/// and text. Screen-space items are in window pixels already; world-space items are projected through the camera and
/// drawn flat at their projected place. Text is laid out again only when its <see cref="Text.Revision"/>, its font
/// size in pixels or its rectangle's width changes, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int SweepInterval = 600;
    private const int RoundedSegments = 8;

    private readonly Engine _engine;
    private readonly TextureCache _textures;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public UiRenderer(Engine engine, TextureCache textures)
    {
        _engine = engine;
        _textures = textures;
        (_font, _ownsFont) = FontLoader.Load(engine.Log);
    }

    public Font Font => _font;

    /// <summary>Items drawn by the last <see cref="Draw"/>.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Text layouts built since the window opened; steady text builds none.</summary>
    public int LayoutsBuilt { get; private set; }

    public void Draw(in CameraView view)
    {
        _frame++;
        ItemsDrawn = 0;
        var items = _engine.UI.DrawList;
        Camera3D camera = default;
        bool cameraReady = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0f) continue;
            var rect = item.Rect;
            float scale = 1f;
            if (item.Canvas.IsWorldSpace)
            {
                if (!cameraReady) { camera = SceneRenderer.ToCamera(view); cameraReady = true; }
                if (!Project(item, view, camera, out rect, out scale)) continue;
            }
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(item, rect, scale); break;
                case UiDrawKind.RawImage: if (item.Texture is { } t) DrawTexture(_textures.Get(t), item, rect); break;
                case UiDrawKind.Text: DrawText(item, rect, scale); break;
            }
            ItemsDrawn++;
        }
        if (_frame % SweepInterval == 0) SweepLayouts();
    }

    private void DrawImage(in UiDrawItem item, UiRect rect, float scale)
    {
        var color = item.Color.ToRaylib();
        if (item.Texture is { } texture)
        {
            DrawTexture(_textures.Get(texture), item, rect);
            return;
        }
        var r = Normalized(rect);
        float radius = item.CornerRadius * scale;
        if (radius > 0.5f && item.Rotation == 0f)
        {
            float shorter = MathF.Min(r.Width, r.Height);
            Raylib.DrawRectangleRounded(r, shorter > 0 ? Math.Min(1f, 2f * radius / shorter) : 0f, RoundedSegments, color);
        }
        else
        {
            var origin = new Vector2(item.Pivot.X * r.Width, item.Pivot.Y * r.Height);
            Raylib.DrawRectanglePro(new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -item.Rotation, color);
        }
    }

    private static void DrawTexture(Texture2D texture, in UiDrawItem item, UiRect rect)
    {
        var r = Normalized(rect);
        var origin = new Vector2(item.Pivot.X * r.Width, item.Pivot.Y * r.Height);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -item.Rotation, item.Color.ToRaylib());
    }

    private void DrawText(in UiDrawItem item, UiRect rect, float scale)
    {
        var text = item.Text!;
        float size = item.FontSize * scale;
        if (size < 1f) return;
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts[text] = layout;
        }
        layout.LastFrame = _frame;
        int revision = text.Revision;
        if (layout.Revision != revision || (text.Wrap && !layout.SameBreaks(size, rect.Width)))
        {
            layout.Build(_font, text.Content ?? "", size, text.Wrap ? rect.Width : float.PositiveInfinity, revision, rect.Width);
            LayoutsBuilt++;
        }
        // A text whose size changes every frame (a world-space label coming closer, a pulsing hint) keeps its lines:
        // measured widths grow in proportion to the size, so they are scaled, not measured again.
        else if (layout.Size != size) layout.Rescale(size, rect.Width);
        var color = item.Color.ToRaylib();
        var (h, v) = Split(text.Alignment);
        float blockHeight = layout.LineHeight * layout.Lines.Count;
        float y = rect.Y + (rect.Height - blockHeight) * v;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x = rect.X + (rect.Width - line.Width) * h;
            fixed (byte* bytes = line.Utf8)
                Raylib.DrawTextEx(_font, (sbyte*)bytes, new Vector2(MathF.Round(x), MathF.Round(y)), size, layout.Spacing, color);
            y += layout.LineHeight;
        }
    }

    /// <summary>Fractions of the free space left of and above the text: 0 start, 0.5 centre, 1 end.</summary>
    private static (float H, float V) Split(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0f, 0f), TextAlignment.Top => (0.5f, 0f), TextAlignment.TopRight => (1f, 0f),
        TextAlignment.Left => (0f, 0.5f), TextAlignment.Center => (0.5f, 0.5f), TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f), TextAlignment.Bottom => (0.5f, 1f), _ => (1f, 1f),
    };

    /// <summary>
    /// The screen rectangle around a world-space item's projected corners, and pixels per canvas unit there;
    /// false when any corner is behind the camera.
    /// </summary>
    private static bool Project(in UiDrawItem item, in CameraView view, Camera3D camera, out UiRect rect, out float scale)
    {
        var toWorld = item.Canvas.CanvasToWorld(view);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var r = item.Rect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = 0; c < 4; c++)
        {
            var local = new Vector3(c % 2 == 0 ? r.X : r.X + r.Width, c < 2 ? r.Y : r.Y + r.Height, 0);
            var world = Vector3.Transform(local, toWorld);
            if (Vector3.Dot(world - view.Position, forward) <= 0.05f) { rect = default; scale = 0; return false; }
            var screen = Raylib.GetWorldToScreen(Handedness.ToRenderer(world), camera);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        rect = UiRect.FromMinMax(min, max);
        scale = MathF.Abs(r.Height) > 1e-6f ? rect.Height / MathF.Abs(r.Height) : 0f;
        return true;
    }

    private static Rectangle Normalized(UiRect r) => new(
        r.Width < 0 ? r.X + r.Width : r.X, r.Height < 0 ? r.Y + r.Height : r.Y, MathF.Abs(r.Width), MathF.Abs(r.Height));

    // Layouts of texts that have not been drawn for a while (destroyed, or on a closed screen) are let go.
    private void SweepLayouts()
    {
        foreach (var (text, layout) in _layouts)
            if (_frame - layout.LastFrame > SweepInterval) _layouts.Remove(text);
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }

    /// <summary>The lines of one text at one size, as null-terminated UTF-8 ready for the library, with their widths.</summary>
    private sealed class TextLayout
    {
        public readonly List<(byte[] Utf8, float Width)> Lines = new();
        public int Revision = -1;
        public float Size, Width, LineHeight, Spacing;
        public int LastFrame;

        public void Build(Font font, string text, float size, float maxWidth, int revision, float rectWidth)
        {
            Revision = revision;
            Size = size;
            Width = rectWidth;
            Spacing = size * 0.02f;
            LineHeight = size * 1.15f;
            Lines.Clear();
            foreach (var paragraph in text.Split('\n'))
            {
                var line = "";
                foreach (var word in paragraph.Split(' '))
                {
                    var candidate = line.Length == 0 ? word : line + " " + word;
                    if (line.Length > 0 && Measure(font, candidate, size, Spacing) > maxWidth)
                    {
                        Add(font, line, size);
                        line = word;
                    }
                    else line = candidate;
                }
                Add(font, line, size);
            }
        }

        /// <summary>Whether wrapping at <paramref name="rectWidth"/> breaks the lines where they are now: the same width for the size.</summary>
        public bool SameBreaks(float size, float rectWidth) =>
            rectWidth == Width && size == Size || MathF.Abs(rectWidth * Size - Width * size) <= 1e-4f * MathF.Abs(Width * size);

        /// <summary>The same lines at another size: the library's measure is linear in the size, spacing included.</summary>
        public void Rescale(float size, float rectWidth)
        {
            float factor = size / Size;
            for (int i = 0; i < Lines.Count; i++) Lines[i] = (Lines[i].Utf8, Lines[i].Width * factor);
            Size = size;
            Width = rectWidth;
            Spacing = size * 0.02f;
            LineHeight = size * 1.15f;
        }

        private void Add(Font font, string line, float size) =>
            Lines.Add((Utf8(line), Measure(font, line, size, Spacing)));

        private static byte[] Utf8(string s)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
            System.Text.Encoding.UTF8.GetBytes(s, bytes);
            return bytes;
        }

        private static float Measure(Font font, string s, float size, float spacing)
        {
            var bytes = Utf8(s);
            fixed (byte* p = bytes) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        }
    }
}
