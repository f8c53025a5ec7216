using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The frame overlay (F3): frames per second, where a frame's time goes (simulation, scene, interface, waiting for
/// the GL to finish), draw calls and triangles. Figures are averaged over half a second so they can be read; the
/// lines are formatted into fixed buffers, so showing it allocates nothing.
/// </summary>
internal sealed unsafe class FrameOverlay
{
    private const double Window = 0.5;
    private const int FontSize = 16, Lines = 5, LineBytes = 96;

    private readonly byte[] _text = new byte[Lines * LineBytes];
    private double _sim, _scene, _ui, _gpu, _frame, _elapsed;
    private int _frames;
    private long _lastFrame;

    public bool Visible { get; set; }

    /// <summary>Adds one frame's parts, in stopwatch ticks, and rewrites the lines every half second.</summary>
    public void Add(long simulation, long scene, long ui, long gpuWait, int draws, long triangles, int uiItems)
    {
        long now = Stopwatch.GetTimestamp();
        double frame = _lastFrame == 0 ? 0 : Ms(now - _lastFrame);
        _lastFrame = now;
        _sim += Ms(simulation); _scene += Ms(scene); _ui += Ms(ui); _gpu += Ms(gpuWait); _frame += frame;
        _elapsed += frame / 1000;
        _frames++;
        if (_elapsed < Window && _text[0] != 0) return;
        double n = Math.Max(1, _frames);
        int w = 0;
        var line = Line(0);
        Put(line, ref w, _frames / Math.Max(_elapsed, 1e-9), "F0"); Put(line, ref w, " fps  "u8); Put(line, ref w, _frame / n, "F2"); Put(line, ref w, " ms a frame"u8);
        End(0, w);
        line = Line(1); w = 0;
        Put(line, ref w, "simulation "u8); Put(line, ref w, _sim / n, "F2"); Put(line, ref w, " ms  scene "u8); Put(line, ref w, _scene / n, "F2"); Put(line, ref w, " ms"u8);
        End(1, w);
        line = Line(2); w = 0;
        Put(line, ref w, "UI "u8); Put(line, ref w, _ui / n, "F2"); Put(line, ref w, " ms  GPU wait "u8); Put(line, ref w, _gpu / n, "F2"); Put(line, ref w, " ms"u8);
        End(2, w);
        line = Line(3); w = 0;
        Put(line, ref w, "draws "u8); Put(line, ref w, draws, "D"); Put(line, ref w, " scene + "u8); Put(line, ref w, uiItems, "D"); Put(line, ref w, " UI items"u8);
        End(3, w);
        line = Line(4); w = 0;
        Put(line, ref w, "triangles "u8); Put(line, ref w, triangles, "N0");
        End(4, w);
        _sim = _scene = _ui = _gpu = _frame = _elapsed = 0;
        _frames = 0;
    }

    public void Draw()
    {
        if (!Visible) return;
        const int margin = 8, pad = 6, lineHeight = FontSize + 4;
        Raylib.DrawRectangle(margin, margin, 300, Lines * lineHeight + 2 * pad - 4, new Raylib_cs.Color(0, 0, 0, 170));
        fixed (byte* text = _text)
            for (int i = 0; i < Lines; i++)
                Raylib.DrawText((sbyte*)(text + i * LineBytes), margin + pad, margin + pad + i * lineHeight, FontSize, Raylib_cs.Color.RayWhite);
    }

    // Each line is a zero-terminated string in its own slice of the buffer; one that does not fit is cut short.
    private Span<byte> Line(int line) => _text.AsSpan(line * LineBytes, LineBytes - 1);

    private void End(int line, int written) => _text[line * LineBytes + written] = 0;

    // Each number is formatted by its own type's method, not through a generic interpolation: that one boxes the
    // value until the runtime has compiled it fully, so the overlay's first half minute would allocate.
    private static void Put(Span<byte> line, ref int at, ReadOnlySpan<byte> text)
    {
        int n = Math.Min(text.Length, line.Length - at);
        text[..n].CopyTo(line[at..]);
        at += n;
    }

    private static void Put(Span<byte> line, ref int at, double value, string format)
    {
        if (value.TryFormat(line[at..], out int written, format, CultureInfo.InvariantCulture)) at += written;
    }

    private static void Put(Span<byte> line, ref int at, long value, string format)
    {
        if (value.TryFormat(line[at..], out int written, format, CultureInfo.InvariantCulture)) at += written;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
