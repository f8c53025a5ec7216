using System.Diagnostics;
using System.Text.Unicode;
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
        int w;
        Utf8.TryWrite(Line(0), $"{_frames / Math.Max(_elapsed, 1e-9):F0} fps  {_frame / n:F2} ms a frame", out w); End(0, w);
        Utf8.TryWrite(Line(1), $"simulation {_sim / n:F2} ms  scene {_scene / n:F2} ms", out w); End(1, w);
        Utf8.TryWrite(Line(2), $"UI {_ui / n:F2} ms  GPU wait {_gpu / n:F2} ms", out w); End(2, w);
        Utf8.TryWrite(Line(3), $"draws {draws} scene + {uiItems} UI items", out w); End(3, w);
        Utf8.TryWrite(Line(4), $"triangles {triangles:N0}", out w); End(4, w);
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

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
