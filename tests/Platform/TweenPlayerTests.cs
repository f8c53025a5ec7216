/*
 * Tests the TweenPlayer component as scene data configures it, from loading the JSON to the values
 * it writes on its object. Load builds the content and a host from a scene text, the test starts
 * the host and steps it at 60 frames a second, and then reads the needle's angle, the probe's
 * alpha or the count of active tweens. Dispose releases whatever Load created.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Tweening;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class TweenPlayerTests : IDisposable
{
    private TestContent? _content;
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host was made from the content, so it goes first. Both are null if a test fails
        // before Load finishes.
        _host?.Dispose();
        _content?.Dispose();
    }

    /// <summary>
    /// LOOPS is a bare word, so the text only becomes valid JSON once a test replaces it with a
    /// number. The meter starts inactive, and tests that need it running replace that flag too.
    /// </summary>
    private const string NeedleScene = """
        { "objects": [ { "name": "Meter", "active": false, "children": [
          { "name": "Needle", "components": [ { "type": "TweenPlayer", "Property": "LocalRotation",
            "From": [0, 0, -60], "To": [0, 0, 60], "Duration": 0.5, "Ease": "Linear",
            "LoopMode": "Yoyo", "Loops": LOOPS, "TweenId": "PowerMeter" } ] } ] } ] }
        """;

    /// <summary>
    /// Call it once per test, because the fields hold only the latest content and host for Dispose.
    /// </summary>
    private HeadlessHost Load(string scene)
    {
        _content = new TestContent().WithBuildList("scenes/a.scene.json").With("scenes/a.scene.json", scene);
        return _host = _content.Host();
    }

    private static float NeedleZ(SceneObject needle)
    {
        // Maps angles above 180 to negative ones, so 300 reads as -60 and the swing can be
        // compared as a plain range from -60 to 60.
        float z = needle.Transform.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void NeedleSwing_FromData_StartsWhenShown_SwingsBackAndForthForever_UntilKilledById()
    {
        var host = Load(NeedleScene.Replace("LOOPS", "-1"));
        host.Start();
        var meter = host.Engine.Scenes.ActiveScene.Roots[0];
        var needle = meter.FindChild("Needle")!;
        host.Step(10);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);

        meter.SetActive(true);
        // A swing takes 30 frames and covers 120 degrees, 4 a frame: 15 frames reach 0 and 30
        // reach 60. Later, five frames on the way back from 0 give -20.
        host.Step(15);
        Assert.Equal(0f, NeedleZ(needle), 0.01f);
        host.Step(15);
        Assert.Equal(60f, NeedleZ(needle), 0.01f);
        host.Step(600 + 15);   // ten swings later, half way back
        Assert.Equal(0f, NeedleZ(needle), 0.01f);
        host.Step(5);
        float held = NeedleZ(needle);
        Assert.Equal(-20f, held, 0.01f);

        Assert.Equal(1, host.Engine.Tweens.Kill("PowerMeter"));
        host.Step(30);
        Assert.Equal(held, NeedleZ(needle), 0.01f);
    }

    [Fact]
    public void Disabling_KillsItsTween_SoReenablingDoesNotStackTweens()
    {
        var host = Load(NeedleScene.Replace("\"active\": false", "\"active\": true").Replace("LOOPS", "-1"));
        host.Start();
        var meter = host.Engine.Scenes.ActiveScene.Roots[0];
        host.Step(3);
        // Off and on again with no frame between, so a tween that outlived the disabling would
        // make the count 2.
        meter.SetActive(false);
        meter.SetActive(true);
        host.Step();
        Assert.Equal(1, host.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void BadLoopCount_IsReportedWithTheObjectAndField()
    {
        var host = Load(NeedleScene.Replace("\"active\": false", "\"active\": true").Replace("LOOPS", "0"));
        // Start and the first step are both inside, so the error may come from either.
        var ex = Assert.ThrowsAny<Exception>(() => { host.Start(); host.Step(); });
        Assert.Contains("TweenPlayer on 'Needle': loops must be at least 1, or -1 for forever, got 0", ex.Message);
    }

    [Fact]
    public void AlphaTween_DrivesTheAlphaOnItsObject()
    {
        var host = Load("""
            { "objects": [ { "name": "Logo", "components": [ { "type": "AlphaProbe" },
              { "type": "TweenPlayer", "Property": "Alpha", "FromAlpha": 0, "ToAlpha": 1, "Duration": 0.5, "Ease": "Linear" } ] } ] }
            """);
        host.Start();
        // 15 frames are half of the 0.5 s duration. The probe itself starts at 1, so 0.5 also
        // shows that FromAlpha was applied.
        host.Step(15);
        Assert.Equal(0.5f, host.Engine.Scenes.ActiveScene.Roots[0].GetComponent<AlphaProbe>()!.Alpha, 1e-4f);
    }
}
