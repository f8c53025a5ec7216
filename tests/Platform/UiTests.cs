/*
 * Tests the UI system: pointer presses on buttons and sliders, which control is hit when several
 * overlap, layout from anchors, the colours and order of the draw list, and canvases placed in the
 * world. Most tests build a canvas and buttons with MakeCanvas and MakeButton, step the host so
 * that layout exists, feed pointer input in window pixels, and then read either the draw list or
 * ClickLog.Calls. That list is static and shared by all ClickLog components, so the order of its
 * entries shows the order in which input and update ran.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Counts clicks and records what gameplay code sees of the pointer in the update phase.</summary>
public sealed class ClickLog : Component, IUpdatable
{
    /// <summary>
    /// Shared by all instances and not tied to an engine, so the test class empties it in its
    /// constructor before each case.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string label = "";
    /// <summary>
    /// The menu template binds to this method by its name in text, so renaming it also means
    /// changing the JSON; MakeButton binds to it directly.
    /// </summary>
    public void OnPlayPressed() => Calls.Add(label + ".click");

    public void OnUpdate()
    {
        // Reads the global pointer state, as gameplay code would. Each ClickLog in the scene adds
        // its own entry, so with two buttons one press is noted twice.
        var input = Engine!.Input;
        if (input.PointerDown) Calls.Add("down");
        if (input.PointerUp) Calls.Add("up");
    }
}

/// <summary>Switches a button off and recolours an image during the update phase, after the input pass laid them out.</summary>
public sealed class SwitchOffInUpdate : Component, IUpdatable
{
    /// <summary>
    /// Both fields have to be set before the first step, since OnUpdate uses them without a null
    /// check.
    /// </summary>
    public Button? button;
    public Image? image;
    public void OnUpdate()
    {
        button!.Interactable = false;
        image!.Color = new Color(0, 1, 0);
    }
}

public class UiTests : IDisposable
{
    // 540x960 window: half the 1080x1920 reference, so 1 reference unit is 0.5 px.
    private static readonly Vector2 Center = new(270, 480);
    private static readonly Vector2 Corner = new(5, 5);

    /// <summary>
    /// The button's OnClick refers to the ClickLog on the root through the id "log". Its 400 x 200
    /// units become 200 x 100 px centred in the window, so it covers x 170 to 370 and y 430 to 530.
    /// </summary>
    private const string MenuTemplate = """
        { "name": "Menu", "components": [ { "type": "Canvas" }, { "type": "ClickLog", "id": "log", "label": "menu" } ],
          "children": [
            { "name": "Play", "components": [
                { "type": "RectLayout", "Size": [400, 200] },
                { "type": "Image", "CornerRadius": 40 },
                { "type": "Button", "OnClick": [ { "target": { "ref": "log" }, "method": "OnPlayPressed" } ] } ] } ] }
        """;

    private readonly EngineFixture _f = new();
    public UiTests() => ClickLog.Calls.Clear();
    public void Dispose() => _f.Dispose();

    private Engine E => _f.Engine;

    [Theory]
    [InlineData(270, 480, 270, 480, 1)]   // press and release on the button
    [InlineData(180, 440, 355, 525, 1)]   // from one corner of its 200x100 px rectangle to the other
    [InlineData(270, 480, 5, 5, 0)]       // dragged off before the release
    [InlineData(5, 5, 270, 480, 0)]       // pressed elsewhere, released over it
    public void Button_FromTemplate_CallsDataBoundHandler_OnlyForPressAndReleaseOverIt(float px, float py, float rx, float ry, int clicks)
    {
        using var content = new TestContent().With("ui/menu.template.json", MenuTemplate);
        using var host = content.Host();
        host.Start();
        host.Engine.Instantiate(host.Engine.Assets.LoadTemplate("ui/menu.template.json"));
        // One frame passes before the press, so the new objects have been laid out when the
        // pointer arrives.
        host.Step();
        host.Press(new Vector2(px, py));
        host.Step(2);
        host.Release(new Vector2(rx, ry));
        host.Step();
        // Only the click entries are counted, because the same log also notes "down" and "up" from
        // its update.
        Assert.Equal(clicks, ClickLog.Calls.Count(c => c == "menu.click"));
    }

    [Fact]
    public void ButtonPress_LeavesGlobalPointerStateUntouched_ForGameplay()
    {
        var log = MakeButton(MakeCanvas("c", 0).Transform, "b", 400, 200, "b");
        _f.Host.Step();
        _f.Host.Tap(Center);
        // The click comes before "up" because the button is handled in the input pass, ahead of
        // the update phase in which ClickLog notices the release. Gameplay still sees both pointer
        // events, and after the release no control holds the pointer.
        Assert.Equal(new[] { "down", "b.click", "up" }, ClickLog.Calls);
        Assert.Null(E.UI.Captured);
    }

    public enum Stack { HigherSortOrder, LaterSibling, ChildOverParent, GroupNotInteractable, BlockingPanel, ButtonSwitchedOff, HiddenCanvas }

    [Theory]
    [InlineData(Stack.HigherSortOrder, "top")]
    [InlineData(Stack.LaterSibling, "top")]
    [InlineData(Stack.ChildOverParent, "top")]
    [InlineData(Stack.GroupNotInteractable, "bottom")]
    [InlineData(Stack.BlockingPanel, null)]
    [InlineData(Stack.ButtonSwitchedOff, null)]
    [InlineData(Stack.HiddenCanvas, "bottom")]
    public void HitTest_PicksTopMostInteractableControl(Stack stack, string? expected)
    {
        switch (stack)
        {
            case Stack.HigherSortOrder:
                // Created first but sorted above.
                MakeButton(MakeCanvas("hi", 5).Transform, "top", 400, 200, "top");
                MakeButton(MakeCanvas("lo", 0).Transform, "bottom", 400, 200, "bottom");
                break;
            case Stack.LaterSibling:
            {
                var c = MakeCanvas("c", 0);
                MakeButton(c.Transform, "bottom", 400, 200, "bottom");
                MakeButton(c.Transform, "top", 400, 200, "top");
                break;
            }
            case Stack.ChildOverParent:
            {
                // The parent is 800 units square and so surrounds the child, which means the
                // centre lies on both and the child has to win.
                var parent = MakeButton(MakeCanvas("c", 0).Transform, "bottom", 800, 800, "bottom");
                MakeButton(parent.Transform, "top", 400, 200, "top");
                break;
            }
            case Stack.GroupNotInteractable:
            {
                MakeButton(MakeCanvas("lo", 0).Transform, "bottom", 400, 200, "bottom");
                var hi = MakeCanvas("hi", 1);
                // Switching off a whole group lets the press fall through to the canvas below,
                // unlike a single button that is switched off.
                hi.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                MakeButton(hi.Transform, "top", 400, 200, "top");
                break;
            }
            case Stack.BlockingPanel:
            {
                MakeButton(MakeCanvas("lo", 0).Transform, "bottom", 400, 200, "bottom");
                var panel = E.CreateObject("panel", MakeCanvas("hi", 1).Transform);
                // The panel has no button, yet its image takes the press, so neither canvas
                // reports a click.
                panel.AddComponent<Image>().BlocksPointer = true;
                break;
            }
            case Stack.ButtonSwitchedOff:
            {
                var c = MakeCanvas("c", 0);
                MakeButton(c.Transform, "bottom", 400, 200, "bottom");
                // A button that isn't interactable still covers what lies under it, so the press
                // ends here and the bottom button stays silent.
                MakeButton(c.Transform, "top", 400, 200, "top").GetComponent<Button>()!.Interactable = false;
                break;
            }
            case Stack.HiddenCanvas:
                MakeButton(MakeCanvas("lo", 0).Transform, "bottom", 400, 200, "bottom");
                MakeButton(MakeCanvas("hi", 1).Transform, "top", 400, 200, "top");
                E.Scenes.ActiveScene.Roots.First(r => r.Name == "hi").SetActive(false);
                break;
        }
        _f.Host.Step();
        _f.Host.Tap(Center);
        // Filters out the "down" and "up" entries. Comparing the whole remaining array also
        // catches a second click or one from the wrong button.
        var clicks = ClickLog.Calls.Where(c => c.EndsWith(".click", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected + ".click" }, clicks);
    }

    [Fact]
    public void DrawList_MultipliesNestedGroupAlphas_AndButtonTint_IntoColours()
    {
        var canvas = MakeCanvas("c", 0);
        // Group alphas multiply down the tree: 0.5 on the canvas times 0.4 on the panel gives 0.2.
        // The image's own 0.5 makes that 0.1 and the text's 0.25 makes it 0.05, while red, green
        // and blue stay as they were.
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = E.CreateObject("panel", canvas.Transform);
        panel.AddComponent<CanvasGroup>().Alpha = 0.4f;
        var image = panel.AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0.25f, 0.5f);
        var label = E.CreateObject("label", panel.Transform).AddComponent<Text>();
        label.Alpha = 0.25f;
        var button = MakeButton(canvas.Transform, "b", 400, 200, "b").GetComponent<Button>()!;
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        // The button is held down during the step, so its image takes the pressed tint. It is
        // outside the panel, so only the canvas's 0.5 applies to its alpha.
        _f.Host.Press(Center);
        _f.Host.Step();

        var items = E.UI.DrawList.ToArray();
        Assert.Equal(new[] { UiDrawKind.Image, UiDrawKind.Text, UiDrawKind.Image }, items.Select(i => i.Kind));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.1f), items[0].Color);
        Assert.Equal(0.05f, items[1].Color.A, 5);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), items[2].Color);
        Assert.Equal(new UiRect(170, 430, 200, 100), items[2].Rect);
    }

    [Fact]
    public void DrawList_AfterAStep_ShowsWhatTheUpdatePhaseChanged()
    {
        var canvas = MakeCanvas("c", 0);
        var button = MakeButton(canvas.Transform, "b", 400, 200, "b").GetComponent<Button>()!;
        var image = E.CreateObject("swatch", canvas.Transform).AddComponent<Image>();
        var switcher = E.CreateObject("switcher").AddComponent<SwitchOffInUpdate>();
        (switcher.button, switcher.image) = (button, image);
        // Layout and input ran before the update phase changed the button and the swatch, yet the
        // list read after this one step must already carry the new colours.
        _f.Host.Step();
        var items = E.UI.DrawList.ToArray();
        Assert.Equal(button.DisabledColor, items[0].Color);
        Assert.Equal(new Color(0, 1, 0), items[1].Color);
    }

    /// <summary>
    /// Y grows downward, and Size is added to the span between the anchors. In the second row the
    /// span is 540 and -40 units are -20 px, so the width is 520, centred by the pivot with 10 px
    /// on each side. In the third the anchor is the corner (540, 960), and moving back 10 px for
    /// the offset and 100 for the width gives x 430.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, offset, size -> rect in a 540x960 window (0.5 px per unit)
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 540f, 960f)]               // fills the window
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 10f, 10f, 520f, 940f)]         // stretched with a margin
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -20f, 200f, 100f, 430f, 900f, 100f, 50f)]        // bottom-right corner, inset
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 100f, 300f, 80f, 195f, 50f, 150f, 40f)]      // top centre, moved down
    public void RectLayout_ResolvesAnchorsPivotOffsetAndSize(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float oX, float oY, float sX, float sY, float x, float y, float w, float h)
    {
        var o = E.CreateObject("o", MakeCanvas("c", 0).Transform);
        var l = o.AddComponent<RectLayout>();
        (l.AnchorMin, l.AnchorMax, l.Pivot, l.Offset, l.Size) = (new(aminX, aminY), new(amaxX, amaxY), new(pX, pY), new(oX, oY), new(sX, sY));
        _f.Host.Step();
        Assert.Equal(new UiRect(x, y, w, h), l.Rect);
    }

    [Fact]
    public void Text_Revision_ChangesOnlyWhenTheValueChanges()
    {
        var t = E.CreateObject("t").AddComponent<Text>();
        t.Content = "12";
        int r = t.Revision;
        // Equal text that doesn't come from the literal above, so the check for a change has to go
        // by content and not by reference.
        t.Content = 12.ToString();
        Assert.Equal(r, t.Revision);
        t.Content = "11";
        // Arguments are evaluated from left to right, so the old r is passed first and then
        // replaced by the new revision, ready for the font size check.
        Assert.NotEqual(r, r = t.Revision);
        t.FontSize = 60;
        Assert.NotEqual(r, t.Revision);
    }

    [Fact]
    public void Slider_FollowsDragAcrossItsRectangle_AndMovesFillAndHandle()
    {
        var o = E.CreateObject("slider", MakeCanvas("c", 0).Transform);
        o.AddComponent<RectLayout>().Size = new Vector2(800, 100);   // 400 px wide, from x 70 to 470
        var slider = o.AddComponent<Slider>();
        var fill = E.CreateObject("fill", o.Transform).AddComponent<RectLayout>();
        // The slider shows its value by moving the anchors of this rectangle, so a value of 1 puts
        // AnchorMax.X at 1.
        slider.Fill = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The value is the pointer's place along the width: (170 - 70) / 400 = 0.25. The later
        // move to x 900 is beyond the right edge and is held at 1, and releasing there reports
        // nothing more because the value hasn't changed.
        _f.Host.Press(new Vector2(170, 480));
        _f.Host.Step();
        E.Input.FeedPointerMove(new Vector2(900, 480));
        _f.Host.Step();
        _f.Host.Release(new Vector2(900, 480));
        _f.Host.Step();
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Fact]
    public void WorldCanvas_LaysOutInCanvasUnits_MapsToTheSceneThroughItsTransform_AndTakesNoPresses()
    {
        var canvas = MakeCanvas("score", 0);
        canvas.Space = CanvasSpace.World;
        canvas.Transform.Position = new Vector3(0, 2, 0);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        // A world canvas has its own size in units, centred on its origin, so the rectangle starts
        // at (-100, -50). The window size plays no part.
        canvas.SceneObject.AddComponent<RectLayout>().Size = new Vector2(200, 100);
        var label = E.CreateObject("label", canvas.Transform);
        label.AddComponent<Text>().Content = "7";
        label.AddComponent<Button>();
        _f.Host.Step();

        var item = E.UI.DrawList[0];
        Assert.Equal(new UiRect(-100, -50, 200, 100), item.Rect);
        // Scaled by 0.01, the corner lies 1 to the left and 0.5 from the centre in y. Canvas y
        // points down and world y points up, so -50 becomes +0.5 and the corner ends at y 2.5.
        var topLeft = Vector3.Transform(new Vector3(item.Rect.X, item.Rect.Y, 0), canvas.CanvasToWorld(E.Cameras.Output));
        Assert.True(Vector3.Distance(new Vector3(-1, 2.5f, 0), topLeft) < 1e-5f, $"top left {topLeft}");
        Assert.Null(E.UI.HitTest(Center));
    }

    /// <summary>
    /// Creates the canvas as a root object, which lets a test find it by name among the scene's
    /// roots.
    /// </summary>
    private Canvas MakeCanvas(string name, int sortOrder)
    {
        var canvas = E.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// The size is in reference units, so 400 x 200 covers 200 x 100 px. The parent has to be a
    /// canvas or lie under one for the button to be laid out and hit. The label goes into the log
    /// entries, so a click can be traced to its button.
    /// </summary>
    private SceneObject MakeButton(Transform parent, string name, float w, float h, string label)
    {
        var o = E.CreateObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(w, h);
        o.AddComponent<Image>();
        var log = o.AddComponent<ClickLog>();
        log.label = label;
        o.AddComponent<Button>().OnClick.AddListener(log.OnPlayPressed);
        return o;
    }
}
