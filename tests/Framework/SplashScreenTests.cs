using System.Globalization;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

/// <summary>Part of a splash template: records when it was created and how visible the logo was then.</summary>
public sealed class SplashExtra : Component
{
    public static readonly List<(double Time, float LogoAlpha)> Creations = new();

    protected internal override void OnCreate() =>
        Creations.Add((Engine!.Time.RealTimeSinceStartup, Engine.FindComponent<CanvasGroup>()!.Alpha));
}

public sealed class SplashScreenTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly TestContent _content = new();

    public SplashScreenTests()
    {
        SplashExtra.Creations.Clear();
        _content.WithBuildList("scenes/Splash.scene.json", "scenes/Next.scene.json")
            .With("scenes/Splash.scene.json", """
                { "objects": [
                  { "id": "logo", "name": "Logo", "components": [ { "type": "CanvasGroup" } ] },
                  { "name": "Splash", "components": [ { "type": "SplashScreenController", "logo": { "ref": "logo", "component": "CanvasGroup" } } ] }
                ] }
                """)
            .With("scenes/Next.scene.json", "{ \"objects\": [] }")
            .With("templates/Extra.template.json", "{ \"name\": \"Extra\", \"components\": [ { \"type\": \"SplashExtra\" } ] }");
    }

    public void Dispose() => _content.Dispose();

    private HeadlessHost StartWithWait(float wait)
    {
        _content.WithModule("SplashScreenConfigModule", "SplashScreenConfigModule",
                $"\"WaitDuration\": {wait.ToString(CultureInfo.InvariantCulture)}, \"SceneToLoadAfterFadeOut\": {{ \"scene\": \"scenes/Next.scene.json\" }}, "
                + "\"PrefabsToInstantiateAfterFadeIn\": [ { \"template\": \"templates/Extra.template.json\" } ]")
            .WithRegistry("SplashScreenConfigModule");
        return _content.StartedFrameworkHost();
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Splash_FadesInWaitsFadesOutAndLoads_OnTheRealTimeClock(float wait)
    {
        using var host = StartWithWait(wait);
        var engine = host.Engine;
        var logo = engine.FindComponent<CanvasGroup>()!;
        double? visible = null, fadingOut = null, loaded = null;
        while (loaded is null && engine.Time.RealTimeSinceStartup < 10)
        {
            host.Step();
            double now = engine.Time.RealTimeSinceStartup;
            if (engine.Scenes.ActiveScene.Name == "Next") loaded = now;
            else if (visible is null && logo.Alpha >= 1f) visible = now;
            else if (visible is not null && fadingOut is null && logo.Alpha < 1f) fadingOut = now;
        }

        Assert.InRange(visible!.Value, 0.5 - Frame / 2, 0.5 + Frame);
        Assert.InRange(fadingOut!.Value - visible.Value, wait, wait + 3 * Frame);
        Assert.InRange(loaded!.Value, 1 + wait, 1 + wait + 5 * Frame);
        var creation = Assert.Single(SplashExtra.Creations);
        Assert.Equal(1f, creation.LogoAlpha);
        Assert.InRange(creation.Time, visible.Value, visible.Value + 2 * Frame);
        // The copies belong to the splash scene and go with it.
        Assert.Empty(engine.AllObjects());
    }

    // The window takes a good while to open after the first scene has loaded; that wait is never on screen, so
    // the first frame the player sees must show the fade's start, not a logo already part-way in.
    [Fact]
    public void Splash_OnTheWallClock_FirstShowsTheFadesStart_HoweverLongTheStartTook()
    {
        _content.WithModule("SplashScreenConfigModule", "SplashScreenConfigModule",
                "\"WaitDuration\": 1, \"SceneToLoadAfterFadeOut\": { \"scene\": \"scenes/Next.scene.json\" }, \"PrefabsToInstantiateAfterFadeIn\": []")
            .WithRegistry("SplashScreenConfigModule");
        using var host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = _content.Root,
            Assemblies = [typeof(SplashScreenTests).Assembly, ModuleContent.Framework],
            Strict = true,
            LogToConsole = false,
            PersistToDisk = false,
            Clock = new RealClock(),
        });
        host.Start();
        var logo = host.Engine.FindComponent<CanvasGroup>()!;
        Thread.Sleep(150);
        host.Step();
        Assert.Equal(0f, host.Engine.Time.DeltaTime);
        Assert.Equal(0f, logo.Alpha);
        Thread.Sleep(30);
        host.Step();
        Assert.InRange(logo.Alpha, 0.01f, 0.5f);
    }

    [Fact]
    public void Splash_StopsWithTheLogoHidden_WhenNoConfigIsRegistered()
    {
        _content.WithRegistry();
        using var host = _content.Host(ModuleContent.Framework);
        host.Engine.Log.ErrorsExpected = true;
        host.Start();
        host.RunFor(4f);
        Assert.Equal(0f, host.Engine.FindComponent<CanvasGroup>()!.Alpha);
        Assert.Equal("Splash", host.Engine.Scenes.ActiveScene.Name);
        Assert.Empty(SplashExtra.Creations);
        Assert.Contains(host.Engine.Log.Capture.Messages(LogLevel.Error), m => m.Contains("No instances of SplashScreenConfigModule is registered!"));
    }
}
