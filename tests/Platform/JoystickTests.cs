/*
 * Drives a Joystick through real pointer input and the canvas layout, then reads its Horizontal
 * value, its base's position and the draw list. The constructor builds one stick for every test
 * and steps once so that the layout exists before the first press. Tests change options such as
 * Floating or ShowAtRest before pressing. Positions are window pixels, while HandleRange is in
 * reference units.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class JoystickTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Joystick _stick;
    private readonly RectLayout _base;

    // A touch area over the lower half of a 540x960 window; 0.5 px per reference unit, so the
    // 100-unit handle range is 50 px.
    public JoystickTests()
    {
        var e = _f.Engine;
        var canvas = e.CreateObject("joystick canvas").AddComponent<Canvas>();
        var area = e.CreateObject("area", canvas.Transform);
        var layout = area.AddComponent<RectLayout>();
        (layout.AnchorMin, layout.AnchorMax, layout.Size) = (new(0, 0.5f), new(1, 1), Vector2.Zero);
        _stick = area.AddComponent<Joystick>();
        _stick.HandleRange = 100;
        // A share of the handle range, so 0.1 is 5 px here.
        _stick.DeadZone = 0.1f;
        var bg = e.CreateObject("base", area.Transform);
        _base = bg.AddComponent<RectLayout>();
        _base.Size = new Vector2(200, 200);               // rests at the area's centre, (270, 720)
        bg.AddComponent<Image>();
        _stick.Background = _base;
        _stick.Handle = e.CreateObject("handle", bg.Transform).AddComponent<RectLayout>();
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Presses, then drags in a later frame, so the stick has taken its starting point before the
    /// pointer moves. The pointer is left down; callers release it if they need to.
    /// </summary>
    private float SteerFrom(Vector2 press, Vector2 drag)
    {
        _f.Host.Press(press);
        _f.Host.Step();
        _f.Engine.Input.FeedPointerMove(drag);
        _f.Host.Step();
        return _stick.Horizontal;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Base_IsDrawnAtRest_OnlyWhenShownAtRest_AndAlwaysWhileSteering(bool showAtRest)
    {
        _stick.ShowAtRest = showAtRest;
        var press = new Vector2(200, 700);
        var drawn = new List<bool>();
        // Phase 0 is at rest, 1 is pressed and 2 is released.
        for (int phase = 0; phase < 3; phase++)
        {
            if (phase == 1) _f.Host.Press(press);
            if (phase == 2) _f.Host.Release(press);
            _f.Host.Step();
            _f.Engine.UI.LayoutForDrawing();
            bool shown = false;
            // The base counts as drawn only with some opacity, so an item that is fully
            // transparent is ignored.
            foreach (var item in _f.Engine.UI.DrawList)
                if (item.Graphic.SceneObject == _base.SceneObject && item.Color.A > 0f) shown = true;
            drawn.Add(shown);
        }
        Assert.Equal(new[] { showAtRest, true, showAtRest }, drawn);
    }

    /// <summary>
    /// With a 50 px range, 25 px gives 0.5 and 6 px gives 0.12: beyond the dead zone the value is
    /// not rescaled.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.5f)]
    [InlineData(-50f, -1f)]
    [InlineData(100f, 1f)]      // beyond the handle range
    [InlineData(4f, 0f)]        // 0.08 of the range: inside the dead zone
    [InlineData(6f, 0.12f)]
    public void Horizontal_IsDeflectionOverHandleRange_ZeroInsideDeadZone(float dx, float expected)
    {
        var press = new Vector2(200, 700);
        Assert.Equal(expected, SteerFrom(press, press + new Vector2(dx, 0)), 4);
        _f.Host.Release(press);
        _f.Host.Step();
        Assert.Equal(0f, _stick.Horizontal);
    }

    [Fact]
    public void FloatingBase_MovesToThePressPoint_AndDeflectionIsMeasuredFromThere()
    {
        var press = new Vector2(100, 900);
        Assert.Equal(0f, SteerFrom(press, press));
        // The base centres itself on the press, so a press without a drag reads 0.
        Assert.Equal(press, _base.Rect.Center);
        _f.Host.Release(press);
        _f.Host.Step();
        Assert.Equal(new Vector2(270, 720), _base.Rect.Center);
    }

    [Fact]
    public void FixedBase_MeasuresFromItsRestingCentre()
    {
        _stick.Floating = false;
        // The press point does not matter here: 295 is 25 px right of the resting centre at 270,
        // which gives 0.5.
        Assert.Equal(0.5f, SteerFrom(new Vector2(100, 900), new Vector2(295, 720)), 4);
    }

    [Fact]
    public void PressOutsideTheArea_DoesNotSteer()
    {
        // The area starts at y = 480, so y = 100 is above it. The 60 px drag would give full
        // deflection inside the area.
        Assert.Equal(0f, SteerFrom(new Vector2(200, 100), new Vector2(260, 100)));
        Assert.False(_stick.IsSteering);
    }
}
