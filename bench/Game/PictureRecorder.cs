/*
 * Copies one frame of the engine's state into a picture object of plain values. Record is the
 * entry: it overwrites the camera and light values, empties the picture's lists and refills them
 * from the renderers, shadows and emitters, then hands over to RecordInterface. That walks the UI
 * draw list in order, passes world-space items through Project to get a screen rectangle and
 * scale, and sends text items to Text. Marks therefore hold window pixels, while shapes, blobs and
 * particles stay in the engine's world coordinates.
 */
using System.Numerics;
using LimitWindow;
using Platform;
using Platform.Cameras;
using Platform.Desktop;
using Platform.UI;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// Writes down what the game's frame shows as a <see cref="Picture"/> for the limit program: the camera's view, the
/// light, every shape, ground shadow and particle as the engine holds them (the limit leaves out what it cannot
/// see by itself), and the interface resolved as the game's window draws it: world-space items projected, rounded
/// or turned rectangles, and text broken into lines at the window's font.
/// </summary>
internal sealed unsafe class PictureRecorder(DesktopHost host)
{
    private readonly Engine _engine = host.Engine;

    public void Record(Picture p)
    {
        // The axes are the engine's own, with +Z as forward, and are recorded without the
        // handedness conversion that Project applies before calling raylib.
        var view = _engine.Cameras.Output;
        p.Eye = view.Position;
        p.Forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        p.Up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        p.Right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        p.FieldOfView = view.FieldOfView > 0 ? view.FieldOfView : 60f;
        // Going through raylib's colour makes the clear channels bytes from 0 to 255, unlike the
        // light, shape and particle colours, which keep the engine's scale.
        var clear = view.ClearColor.ToRaylib();
        p.Clear = new Vector4(clear.R, clear.G, clear.B, clear.A);
        var light = host.Scene.Light;
        p.LightDirection = light.Direction;
        p.LightColor = Rgb(light.Color);
        p.SkyAmbient = Rgb(light.SkyAmbient);
        p.GroundAmbient = Rgb(light.GroundAmbient);
        p.ShadowColor = new Vector4(light.ShadowColor.R, light.ShadowColor.G, light.ShadowColor.B, light.ShadowColor.A);
        // Emptying the lists lets one picture be refilled frame after frame. The capture path is
        // reset too, so a caller that wants a capture must set it after this call.
        p.Shapes.Clear(); p.Blobs.Clear(); p.Particles.Clear(); p.Interface.Clear();
        p.CapturePath = null;

        // The shape kind is cast by number, so both enums must keep matching values.
        foreach (var r in _engine.Rendering.Renderers)
            p.Shapes.Add(new Picture.Shape((Picture.ShapeKind)r.Shape, r.Transform.LocalToWorld, Rgba(r.Color), r.CastShadows, r.ShadowGroundHeight));
        foreach (var s in _engine.Rendering.Shadows)
        {
            var (radius, opacity) = s.Footprint();
            if (radius <= 0f || opacity <= 0f) continue;
            var at = s.Transform.Position;
            p.Blobs.Add(new Picture.Blob(new Vector3(at.X, s.GroundHeight, at.Z), radius, opacity));
        }
        foreach (var emitter in _engine.Particles.Emitters)
            foreach (ref readonly var q in emitter.Particles)
                if (q.Size > 0f && q.Color.A > 0f) p.Particles.Add(new Picture.Particle(q.Position, q.Size, Rgba(q.Color)));
        RecordInterface(p, view);
    }

    private void RecordInterface(Picture p, in CameraView view)
    {
        var camera = SceneRenderer.ToCamera(view);
        var items = _engine.UI.DrawList;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0f) continue;
            var rect = item.Rect;
            float scale = 1f;
            // Screen-space items skip Project and keep their own rectangle with scale 1.
            if (item.Canvas.IsWorldSpace && !Project(item, view, camera, out rect, out scale)) continue;
            var c = item.Color.ToRaylib();
            if (item.Kind == UiDrawKind.Text) { Text(p, item, rect, scale, c); continue; }
            if (item.Texture is not null) continue;  // no image is drawn in the measured play; the comparison would show one
            // Negative sizes are turned into positive ones over the same area: X 100 with width
            // -30 becomes X 70 with width 30.
            var r = new Rectangle(rect.Width < 0 ? rect.X + rect.Width : rect.X, rect.Height < 0 ? rect.Y + rect.Height : rect.Y, MathF.Abs(rect.Width), MathF.Abs(rect.Height));
            float radius = item.CornerRadius * scale;
            if (radius > 0.5f && item.Rotation == 0f)
            {
                // Roundness is a share of the shorter side, capped at 1: radius 5 on a 40 by 20
                // rectangle gives 2 * 5 / 20 = 0.5.
                float shorter = MathF.Min(r.Width, r.Height);
                p.Interface.Add(new Picture.Mark(Picture.MarkKind.Rounded, new Vector4(r.X, r.Y, r.Width, r.Height), default, 0f,
                    shorter > 0 ? Math.Min(1f, 2f * radius / shorter) : 0f, 0, 0, c.R, c.G, c.B, c.A, null));
                continue;
            }
            // The pivot is taken as a fraction of the item's own rectangle because a projected one
            // is in other units. With X 100, width 200 and pivot 150 the fraction is 0.25, so a
            // projected width of 80 puts the origin at 20. The mark's position is the pivot point,
            // hence the origin added to the corner.
            float fx = item.Rect.Width != 0f ? (item.Pivot.X - item.Rect.X) / item.Rect.Width : 0.5f;
            float fy = item.Rect.Height != 0f ? (item.Pivot.Y - item.Rect.Y) / item.Rect.Height : 0.5f;
            var origin = new Vector2(fx * r.Width, fy * r.Height);
            p.Interface.Add(new Picture.Mark(Picture.MarkKind.Rectangle, new Vector4(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin,
                -item.Rotation, 0, 0, 0, c.R, c.G, c.B, c.A, null));
        }
    }

    // Lines broken at spaces where the next word would pass the rectangle's width, each placed by the alignment.
    private void Text(Picture p, in UiDrawItem item, UiRect rect, float scale, Raylib_cs.Color c)
    {
        var text = item.Text!;
        float size = item.FontSize * scale;
        if (size < 1f) return;
        // Without wrapping the limit is infinite, so only newlines break the text.
        float spacing = size * 0.02f, lineHeight = size * 1.15f, maxWidth = text.Wrap ? rect.Width : float.PositiveInfinity;
        var lines = new List<(string Line, float Width)>();
        foreach (var paragraph in (text.Content ?? "").Split('\n'))
        {
            var words = paragraph.Split(' ');
            string line = words[0];
            for (int w = 1; w < words.Length; w++)
            {
                // A line is closed only when adding a word would overflow it, so a single word
                // wider than the rectangle stays whole and sticks out.
                string longer = line + " " + words[w];
                if (Measure(longer, size, spacing) > maxWidth) { lines.Add((line, Measure(line, size, spacing))); line = words[w]; }
                else line = longer;
            }
            // Closes the paragraph's last line; an empty paragraph still adds an empty line and so
            // keeps its height.
            lines.Add((line, Measure(line, size, spacing)));
        }
        var (h, v) = text.Alignment switch
        {
            TextAlignment.TopLeft => (0f, 0f), TextAlignment.Top => (0.5f, 0f), TextAlignment.TopRight => (1f, 0f),
            TextAlignment.Left => (0f, 0.5f), TextAlignment.Center => (0.5f, 0.5f), TextAlignment.Right => (1f, 0.5f),
            TextAlignment.BottomLeft => (0f, 1f), TextAlignment.Bottom => (0.5f, 1f), _ => (1f, 1f),
        };
        // The fractions share out the space left over: two lines of 23 in a height of 100,
        // centred, start 27 down.
        float y = rect.Y + (rect.Height - lineHeight * lines.Count) * v;
        foreach (var (line, width) in lines)
        {
            float x = rect.X + (rect.Width - width) * h;
            // Only the recorded position is rounded; y itself stays exact, so rounding does not
            // build up over the lines.
            p.Interface.Add(new Picture.Mark(Picture.MarkKind.Text, new Vector4(MathF.Round(x), MathF.Round(y), 0, 0), default, 0, 0, size, spacing,
                c.R, c.G, c.B, c.A, line));
            y += lineHeight;
        }
    }

    private float Measure(string s, float size, float spacing) => Raylib.MeasureTextEx(host.Ui.Font, s, size, spacing).X;

    // A world-space item's projected corners and the pixels per canvas unit there; false when a corner is behind the eye.
    private static bool Project(in UiDrawItem item, in CameraView view, Camera3D camera, out UiRect rect, out float scale)
    {
        var toWorld = item.Canvas.CanvasToWorld(view);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var r = item.Rect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 4; k++)
        {
            var world = Vector3.Transform(new Vector3(k % 2 == 0 ? r.X : r.X + r.Width, k < 2 ? r.Y : r.Y + r.Height, 0), toWorld);
            // Tested before projecting, since a point behind the eye has no meaningful screen
            // position; one such corner drops the whole item.
            if (Vector3.Dot(world - view.Position, forward) <= 0.05f) { rect = default; scale = 0; return false; }
            var screen = Raylib.GetWorldToScreen(Handedness.ToRenderer(world), camera);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        // The result is the upright box around the four corners, so any tilt or perspective slant
        // is lost.
        rect = UiRect.FromMinMax(min, max);
        // A height of 50 units covering 100 pixels gives scale 2. A flat item gets 0, which makes
        // Text skip it as smaller than a pixel.
        scale = MathF.Abs(r.Height) > 1e-6f ? rect.Height / MathF.Abs(r.Height) : 0f;
        return true;
    }

    private static Vector3 Rgb(Platform.Color c) => new(c.R, c.G, c.B);
    private static Vector4 Rgba(Platform.Color c) => new(c.R, c.G, c.B, c.A);
}
