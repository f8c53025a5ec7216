using LevelManagement;
using Platform;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Game;

public class SwitchHandlerTests
{
    // One click after one 1/60 s frame adds speed / 60 to t.
    [Theory]
    [InlineData(0.6f, 49f, "green")]    // t 0.01: mirrored to the right, a little nearer the centre
    [InlineData(30f, 0f, "green")]      // t 0.5: on the centre, the texture stays as it was
    [InlineData(60f, -50f, "red")]      // t 1: the knob stays on its side
    [InlineData(120f, -50f, "red")]     // t beyond 1 counts as 1
    public void Click_MovesTheKnobToTheInterpolatedMirror_AndShowsItsSide(float speed, float expectedX, string expectedTexture)
    {
        using var content = new TestContent().WithBuildList("scenes/switch.scene.json").With("scenes/switch.scene.json", $$"""
            { "objects": [ { "id": "sw", "name": "Switch", "components": [
                { "type": "RawImage", "Texture": "textures/green.png" },
                { "type": "SwitchHandler", "switchBtn": { "ref": "sw/Knob" }, "background": { "ref": "sw" },
                  "red": "textures/red.png", "green": "textures/green.png", "speed": {{speed}} } ],
              "children": [ { "name": "Knob", "position": [-50, 3, 1], "components": [ { "type": "RectLayout", "Offset": [-50, 0] } ] } ] } ] }
            """);
        using var host = content.Host(typeof(MenuManager).Assembly);
        host.Start();
        host.Step();
        var root = host.Engine.Scenes.ActiveScene.Roots[0];
        var knob = root.FindChild("Knob")!;

        root.GetComponent<SwitchHandler>()!.OnSwitchButtonClicked();

        Assert.Equal(expectedX, knob.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, knob.Transform.LocalPosition.Y);
        Assert.Equal(0f, knob.Transform.LocalPosition.Z);
        Assert.Equal(expectedX, knob.GetComponent<RectLayout>()!.Offset.X, 3);
        Assert.Equal(expectedTexture, root.GetComponent<RawImage>()!.Texture!.Name);
    }
}
