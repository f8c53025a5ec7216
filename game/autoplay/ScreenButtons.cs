using System.Numerics;
using Platform;
using Platform.UI;

namespace Larkspan.Game.AutoPlay;

/// <summary>
/// Where the bot puts its finger: inside a screen's button that calls a given handler, or on a free spot of the
/// screen that no button covers (a tap there only starts the run or stops the meter).
/// </summary>
internal sealed class ScreenButtons
{
    private readonly Engine _engine;
    private readonly List<Button> _buttons = new();

    public ScreenButtons(Engine engine) => _engine = engine;

    /// <summary>A point that a press reaches <paramref name="button"/> at, as of the latest layout, or null.</summary>
    public Vector2? PointOn(Button button)
    {
        var r = button.Rect;
        if (r.Width <= 0 || r.Height <= 0) return null;
        // The centre first, then spots nearer the corners, in case a label or badge covers the middle.
        for (int i = 0; i < Probes.Length; i++)
        {
            var p = new Vector2(r.X + r.Width * Probes[i].X, r.Y + r.Height * Probes[i].Y);
            if (ReferenceEquals(_engine.UI.HitTest(p), button)) return p;
        }
        return null;
    }

    /// <summary>
    /// The live, active, interactable button under <paramref name="screen"/> whose click calls <paramref name="handler"/>
    /// (the same method on the same component), or null.
    /// </summary>
    public Button? Find(SceneObject screen, Action handler)
    {
        var method = handler.Method.Name;
        _buttons.Clear();
        screen.GetComponentsInChildren(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!b.IsActiveAndEnabled || !b.IsInteractable) continue;
            foreach (var (target, bound) in b.OnClick.Bindings)
                if (ReferenceEquals(target, handler.Target) && bound == method) return b;
        }
        return null;
    }

    /// <summary>A spot that hits no control but the joystick (whose press alone steers nothing), or null.</summary>
    public Vector2? FreeSpot()
    {
        var size = _engine.Input.ScreenSize;
        for (int i = 0; i < FreeProbes.Length; i++)
        {
            var p = size * FreeProbes[i];
            var hit = _engine.UI.HitTest(p);
            if (hit is null || hit is Joystick) return p;
        }
        return null;
    }

    private static readonly Vector2[] Probes =
        [new(0.5f, 0.5f), new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.5f, 0.3f), new(0.5f, 0.7f), new(0.2f, 0.2f), new(0.8f, 0.8f)];

    private static readonly Vector2[] FreeProbes =
        [new(0.5f, 0.5f), new(0.5f, 0.4f), new(0.5f, 0.6f), new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.5f, 0.25f), new(0.5f, 0.75f), new(0.15f, 0.5f), new(0.85f, 0.5f)];
}
