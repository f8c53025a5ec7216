using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The on-screen joystick. A press that begins inside its rectangle (its touch area) takes the pointer; with
/// <see cref="Floating"/> the base jumps to the press point, otherwise it stays where it was laid out. Dragging
/// deflects the handle up to <see cref="HandleRange"/> reference units from the base's centre, and the value is the
/// deflection over that range, each axis in [-1, 1]. Inside the dead zone (a fraction of the range, measured on the
/// whole deflection) and while released the value is 0.
/// </summary>
public sealed class Joystick : PointerControl
{
    /// <summary>How far the handle can travel from the base's centre, in reference units.</summary>
    public float HandleRange = 120f;

    /// <summary>Deflections below this fraction of the range read as 0.</summary>
    public float DeadZone = 0.1f;

    /// <summary>The base moves to where the press begins; otherwise it stays put and presses anywhere in the area steer.</summary>
    public bool Floating = true;

    /// <summary>
    /// Whether the base and the handle are drawn while nobody steers. Off, they appear only under a steering pointer,
    /// so a joystick that waits (under a menu, through a finish) leaves the screen to what is shown there.
    /// </summary>
    public bool ShowAtRest = true;

    /// <summary>Optional base image, a child of the joystick's object; moved to the press point when floating.</summary>
    public RectLayout? Background;

    /// <summary>Optional handle image, a child of <see cref="Background"/> anchored at its centre; offset by the deflection.</summary>
    public RectLayout? Handle;

    private Vector2 _baseCenter;      // window pixels
    private Vector2 _deflection;      // reference units, y up, clamped to the range
    private bool _restSaved;
    private Vector2 _restAnchorMin, _restAnchorMax, _restOffset;

    /// <summary>The pointer is steering this joystick.</summary>
    public bool IsSteering => IsPressed;

    /// <summary>Horizontal value in [-1, 1]: right is positive.</summary>
    public float Horizontal => IsSteering ? ApplyDeadZone().X : 0f;

    /// <summary>Vertical value in [-1, 1]: up is positive; 0 unless the pointer steers.</summary>
    public float Vertical => IsSteering ? ApplyDeadZone().Y : 0f;

    /// <summary>Both axes of the pointer's deflection, dead zone applied.</summary>
    public Vector2 Direction => IsSteering ? ApplyDeadZone() : Vector2.Zero;

    private Vector2 ApplyDeadZone()
    {
        if (HandleRange <= 0) return Vector2.Zero;
        var v = _deflection / HandleRange;
        return v.Length() < DeadZone ? Vector2.Zero : Vector2.Clamp(v, -Vector2.One, Vector2.One);
    }

    protected internal override void OnPointerPress(Vector2 position)
    {
        if (Floating)
        {
            _baseCenter = position;
            if (Background.IsAlive()) PlaceBackground(position);
        }
        else
        {
            _baseCenter = Background.IsAlive() ? Background.Rect.Center : Rect.Center;
        }
        Deflect(position);
    }

    protected internal override void OnPointerDrag(Vector2 position) => Deflect(position);

    protected internal override void OnPointerRelease(Vector2 position, bool inside) => Reset();

    protected internal override void OnPointerCancel() => Reset();

    protected internal override void OnLayout()
    {
        if (Handle.IsAlive()) Handle.Offset = new Vector2(_deflection.X, -_deflection.Y);
        // The base and the handle are laid out after this control in the same pass, so the tint reaches this frame.
        var tint = ShowAtRest || IsSteering ? Color.White : Color.White with { A = 0f };
        if (Background.IsAlive() && Background.SceneObject.GetComponent<Graphic>() is { } b) b.Tint = tint;
        if (Handle.IsAlive() && Handle.SceneObject.GetComponent<Graphic>() is { } h) h.Tint = tint;
    }

    private void Deflect(Vector2 position)
    {
        var unit = Unit;
        var pixels = position - _baseCenter;
        // Window pixels to reference units; screen y runs down, the joystick's y up.
        var d = new Vector2(unit.X > 0 ? pixels.X / unit.X : 0f, unit.Y > 0 ? -pixels.Y / unit.Y : 0f);
        float len = d.Length();
        if (HandleRange > 0 && len > HandleRange) d *= HandleRange / len;
        _deflection = d;
        if (Handle.IsAlive()) Handle.Offset = new Vector2(d.X, -d.Y);
    }

    private void PlaceBackground(Vector2 position)
    {
        var bg = Background!;
        if (!_restSaved)
        {
            _restSaved = true;
            _restAnchorMin = bg.AnchorMin;
            _restAnchorMax = bg.AnchorMax;
            _restOffset = bg.Offset;
        }
        // Anchor the base at the press point inside the touch area; it keeps its own size and pivot.
        var r = Rect;
        var a = new Vector2(r.Width > 0 ? (position.X - r.X) / r.Width : 0.5f, r.Height > 0 ? (position.Y - r.Y) / r.Height : 0.5f);
        bg.AnchorMin = a;
        bg.AnchorMax = a;
        bg.Offset = Vector2.Zero;
    }

    private void Reset()
    {
        _deflection = Vector2.Zero;
        if (Handle.IsAlive()) Handle.Offset = Vector2.Zero;
        if (_restSaved && Background.IsAlive())
        {
            Background.AnchorMin = _restAnchorMin;
            Background.AnchorMax = _restAnchorMax;
            Background.Offset = _restOffset;
        }
    }
}
