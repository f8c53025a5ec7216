using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.UI;

/// <summary>
/// Lays out every live canvas, routes the primary pointer to the controls on them, and lists what to draw.
/// <para>It lays out twice a frame: before the update phase, so presses meet the controls where they are, and at the
/// end of the frame, for the <see cref="DrawList"/> that a renderer reads as it stands.</para>
/// <para>Each frame, before the update phase, <see cref="ProcessInput"/> lays the canvases out and then: a held control
/// gets its drag (or its release, or is cancelled if it went away); a new press goes to the top-most interactable
/// control under the pointer; the hovered control is updated. The pointer state in <see cref="Input"/> is only read,
/// never consumed, so gameplay sees every press and release whatever a control made of it.</para>
/// <para>Order: screen-space canvases by sort order (equal orders: the one enabled last on top), and within a canvas
/// parents before children, siblings in order, components in order; later is drawn on top and hit first.
/// Hit-testing uses the axis-aligned rectangles (rotation ignored); world-space canvases take no pointer input.</para>
/// <para>The lists are kept between frames and refilled in place, so a steady frame allocates nothing.</para>
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();      // draw order, refreshed each pass
    private readonly List<UiDrawItem> _drawItems = new();
    private readonly List<HitEntry> _hits = new();        // screen-space draw order
    private long _enableCounter;
    private int _pass;
    private PointerControl? _captured;
    private PointerControl? _hovered;

    private readonly record struct HitEntry(UiRect Rect, PointerControl? Control);

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>Raised when the player's release clicks a button, before its handlers run (a click made in code does not raise it).</summary>
    public event Action<Button>? ButtonClicked;

    internal void NotifyClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>
    /// Live canvases in draw order (world-space first, then screen-space bottom to top), as of the latest pass; a
    /// canvas nested in another is listed too but draws as part of its parent. Index it: enumerating the interface allocates.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The control that holds the pointer since its press, if any.</summary>
    public PointerControl? Captured => _captured;

    /// <summary>
    /// This frame's pointer release ended a press on a button or slider: a click on a control rather than a tap on
    /// the game. The global pointer state is left as it is; code that starts play on any release checks this, so a
    /// click on a menu's button does not also start the run behind it. The joystick does not count: steering is play.
    /// </summary>
    public bool ReleaseEndedOnControl { get; private set; }

    internal void Register(Canvas canvas)
    {
        canvas.EnableStamp = ++_enableCounter;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void CancelCapture(PointerControl control)
    {
        if (_captured != control) return;
        _captured = null;
        control.Cancel();
    }

    /// <summary>
    /// What to draw, in draw order, as laid out at the end of the latest frame. Renderers only read it: the layout
    /// (and what it writes into components: button tints, slider values, joystick handles) is the engine's, once
    /// per frame. The span is valid until the next frame.
    /// </summary>
    public ReadOnlySpan<UiDrawItem> DrawList => CollectionsMarshal.AsSpan(_drawItems);

    /// <summary>Lays everything out again for drawing, after the frame's updates have changed it.</summary>
    internal void LayoutForDrawing() => Layout();

    /// <summary>The control a press at <paramref name="screenPoint"/> would reach, as of the latest pass, or null.</summary>
    public PointerControl? HitTest(Vector2 screenPoint)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.Rect.Contains(screenPoint)) continue;
            // A blocking graphic or a control switched off by its own flag stops the search.
            if (h.Control is null || !h.Control.Interactable) return null;
            return h.Control;
        }
        return null;
    }

    internal void ProcessInput()
    {
        ReleaseEndedOnControl = false;
        Layout();
        var input = _engine.Input;
        var pos = input.PointerPosition;

        if (_captured is { } held && (!held.IsActiveAndEnabled || held.LayoutPass != _pass || !held.IsInteractable))
            CancelCapture(held);

        if (_captured is { } c)
        {
            if (input.PointerUp) { _captured = null; c.Release(pos); ReleaseEndedOnControl = c is not Joystick; }
            else c.OnPointerDrag(pos);
        }

        if (input.PointerDown && HitTest(pos) is { } hit)
        {
            _captured = hit;
            hit.Press(pos);
            // Pressed and released between two frames: the release belongs to this press.
            if (input.PointerUp && !input.PointerHeld && _captured == hit) { _captured = null; hit.Release(pos); ReleaseEndedOnControl = hit is not Joystick; }
        }

        var over = input.PointerHeld ? _captured : HitTest(pos);
        if (over != _hovered)
        {
            _hovered?.SetHovered(false);
            _hovered = over;
            over?.SetHovered(true);
        }
    }

    private void Layout()
    {
        _pass++;
        _drawItems.Clear();
        _hits.Clear();
        SortCanvases();
        var screen = _engine.Input.ScreenSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            if (canvas.IsWorldSpace)
            {
                var layout = canvas.SceneObject.GetComponent<RectLayout>();
                var size = layout is not null ? layout.Size : canvas.ReferenceResolution;
                var pivot = layout?.Pivot ?? new Vector2(0.5f);
                var rect = new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                VisitRoot(canvas, rect, Vector2.One, Vector2.Zero);
            }
            else
            {
                float s = canvas.ScaleFactor(screen);
                var rect = new UiRect(0, 0, screen.X, screen.Y);
                VisitRoot(canvas, rect, new Vector2(s), rect.Center);
            }
        }
    }

    // Insertion sort: stable, allocation-free, and linear on the nearly sorted list of the previous frame.
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        if (a.IsWorldSpace != b.IsWorldSpace) return a.IsWorldSpace;
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder;
        return a.EnableStamp < b.EnableStamp;
    }

    private void VisitRoot(Canvas canvas, UiRect rect, Vector2 unit, Vector2 pivotPoint)
    {
        var root = canvas.SceneObject;
        if (root.GetComponent<RectLayout>() is { } layout) layout.Rect = rect;
        VisitContent(canvas, root, rect, unit, pivotPoint, 1f, true, 0f);
    }

    private void Visit(Canvas canvas, SceneObject o, UiRect parentRect, Vector2 unit, float alpha, bool interactable, float rotation)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = parentRect;
        var pivotPoint = parentRect.Center;
        var layout = o.GetComponent<RectLayout>();
        if (layout is not null) rect = layout.Resolve(parentRect, unit, out pivotPoint);

        var t = o.Transform;
        var scale = t.LocalScale;
        if (scale.X != 1f || scale.Y != 1f)
        {
            var min = pivotPoint + (rect.Min - pivotPoint) * new Vector2(scale.X, scale.Y);
            rect = new UiRect(min.X, min.Y, rect.Width * scale.X, rect.Height * scale.Y);
            unit *= new Vector2(scale.X, scale.Y);
        }
        if (!t.LocalRotation.IsIdentity) rotation += SignedAngle(Euler.FromQuaternion(t.LocalRotation).Z);
        if (layout is not null) layout.Rect = rect;
        VisitContent(canvas, o, rect, unit, pivotPoint, alpha, interactable, rotation);
    }

    private void VisitContent(Canvas canvas, SceneObject o, UiRect rect, Vector2 unit, Vector2 pivotPoint, float alpha, bool interactable, float rotation)
    {
        bool screen = !canvas.IsWorldSpace;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
            }
        }
        // Controls first, so a button's tint reaches the graphic on its own object in the same pass.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not PointerControl pc || !pc.IsActiveAndEnabled) continue;
            pc.SetLayout(rect, unit, interactable, _pass);
            if (screen && interactable) _hits.Add(new HitEntry(rect, pc));
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            gr.Rect = rect;
            var c = gr.Color;
            var tint = gr.Tint;
            var final = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
            _drawItems.Add(new UiDrawItem(canvas, gr, rect, final, rotation, pivotPoint, unit));
            if (screen && gr.BlocksPointer) _hits.Add(new HitEntry(rect, null));
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            Visit(canvas, children[i].SceneObject, rect, unit, alpha, interactable, rotation);
    }

    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
