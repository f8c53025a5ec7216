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
    // Put on the GPU by the first text drawn, not when the window opens: the first frames (the splash's fade from
    // its backdrop) show none, and the first picture need not wait for it.
    private PreparedFont? _prepared;
    private Font _font;
    private bool _fontLoaded, _ownsFont;
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <param name="font">The font prepared while the window opened, if it was; otherwise it is found and loaded here.</param>
    public UiRenderer(Engine engine, TextureCache textures, PreparedFont? font = null)
    {
        _engine = engine;
        _textures = textures;
        _prepared = font;
    }

    public Font Font
    {
        get
        {
            if (!_fontLoaded)
            {
                (_font, _ownsFont) = FontLoader.Load(_engine.Log, _prepared);
                _fontLoaded = true;
                _prepared = null;
            }
            return _font;
        }
    }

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
            var origin = TurnOrigin(item.Rect, item.Pivot, r);
            Raylib.DrawRectanglePro(new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -item.Rotation, color);
        }
    }

    private static void DrawTexture(Texture2D texture, in UiDrawItem item, UiRect rect)
    {
        var r = Normalized(rect);
        var origin = TurnOrigin(item.Rect, item.Pivot, r);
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
            layout.Build(Font, text.Content ?? "", size, text.Wrap ? rect.Width : float.PositiveInfinity, revision, rect.Width);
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
            fixed (byte* bytes = layout.Bytes)
                Raylib.DrawTextEx(Font, (sbyte*)(bytes + line.Start), new Vector2(MathF.Round(x), MathF.Round(y)), size, layout.Spacing, color);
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

    /// <summary>
    /// Where in the drawn rectangle an item turns: the layout gives the turning point itself, in the item's own space
    /// (window pixels, or canvas units before a world canvas is projected), so it is taken as a share of the item's
    /// rectangle and applied to the one drawn.
    /// </summary>
    internal static Vector2 TurnOrigin(UiRect itemRect, Vector2 pivot, Rectangle drawn)
    {
        float fx = itemRect.Width != 0f ? (pivot.X - itemRect.X) / itemRect.Width : 0.5f;
        float fy = itemRect.Height != 0f ? (pivot.Y - itemRect.Y) / itemRect.Height : 0.5f;
        return new Vector2(fx * drawn.Width, fy * drawn.Height);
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
        _prepared?.Release(keepGlyphs: false);
        _prepared = null;
    }

    /// <summary>
    /// The lines of one text at one size, as null-terminated UTF-8 ready for the library, with their widths. The
    /// bytes live in buffers kept with the layout, so a label whose content changes (a counter) is laid out again
    /// without allocating once its buffers have grown to its longest text.
    /// </summary>
    private sealed class TextLayout
    {
        private byte[] _bytes = new byte[64];
        private byte[] _scratch = new byte[64];
        private int _used;

        /// <summary>Where each line starts in <see cref="Bytes"/>, and its width in pixels.</summary>
        public readonly List<(int Start, float Width)> Lines = new();
        public int Revision = -1;
        public float Size, Width, LineHeight, Spacing;
        public int LastFrame;

        public byte[] Bytes => _bytes;

        public void Build(Font font, string text, float size, float maxWidth, int revision, float rectWidth)
        {
            Revision = revision;
            Size = size;
            Width = rectWidth;
            Spacing = size * 0.02f;
            LineHeight = size * 1.15f;
            Lines.Clear();
            _used = 0;
            var rest = text.AsSpan();
            while (true)
            {
                int newline = rest.IndexOf('\n');
                Wrap(font, newline < 0 ? rest : rest[..newline], size, maxWidth);
                if (newline < 0) break;
                rest = rest[(newline + 1)..];
            }
        }

        // Words are split at each space; a line takes words while it fits, and always at least one.
        private void Wrap(Font font, ReadOnlySpan<char> paragraph, float size, float maxWidth)
        {
            int lineStart = 0, lineEnd = 0, word = 0;
            while (true)
            {
                int space = paragraph[word..].IndexOf(' ');
                int wordEnd = space < 0 ? paragraph.Length : word + space;
                if (lineEnd <= lineStart) lineStart = word;
                else if (Measure(font, paragraph[lineStart..wordEnd], size) > maxWidth)
                {
                    Add(font, paragraph[lineStart..lineEnd], size);
                    lineStart = word;
                }
                lineEnd = wordEnd;
                if (space < 0) break;
                word = wordEnd + 1;
            }
            Add(font, paragraph[lineStart..Math.Max(lineStart, lineEnd)], size);
        }

        /// <summary>Whether wrapping at <paramref name="rectWidth"/> breaks the lines where they are now: the same width for the size.</summary>
        public bool SameBreaks(float size, float rectWidth) =>
            rectWidth == Width && size == Size || MathF.Abs(rectWidth * Size - Width * size) <= 1e-4f * MathF.Abs(Width * size);

        /// <summary>The same lines at another size: the library's measure is linear in the size, spacing included.</summary>
        public void Rescale(float size, float rectWidth)
        {
            float factor = size / Size;
            for (int i = 0; i < Lines.Count; i++) Lines[i] = (Lines[i].Start, Lines[i].Width * factor);
            Size = size;
            Width = rectWidth;
            Spacing = size * 0.02f;
            LineHeight = size * 1.15f;
        }

        private void Add(Font font, ReadOnlySpan<char> line, float size)
        {
            int start = _used;
            _used = Encode(line, ref _bytes, start);
            fixed (byte* p = _bytes) Lines.Add((start, Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, Spacing).X));
        }

        private float Measure(Font font, ReadOnlySpan<char> s, float size)
        {
            Encode(s, ref _scratch, 0);
            fixed (byte* p = _scratch) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing).X;
        }

        // Writes s as UTF-8 and a terminating zero at offset, growing the buffer when needed; returns the end.
        private static int Encode(ReadOnlySpan<char> s, ref byte[] buffer, int offset)
        {
            int need = offset + System.Text.Encoding.UTF8.GetByteCount(s) + 1;
            if (need > buffer.Length) Array.Resize(ref buffer, Math.Max(need, buffer.Length * 2));
            int n = System.Text.Encoding.UTF8.GetBytes(s, buffer.AsSpan(offset));
            buffer[offset + n] = 0;
            return offset + n + 1;
        }
    }
}
