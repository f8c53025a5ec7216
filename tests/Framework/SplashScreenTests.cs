using System.Globalization;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

/// <summary>Part of a splash template: records which it was, when it was created and how visible the logo was then.</summary>
public sealed class SplashExtra : Component
{
    public static readonly List<(string Label, double Time, float LogoAlpha)> Creations = new();
    public string label = "";

    protected internal override void OnCreate() =>
        Creations.Add((label, Engine!.Time.RealTimeSinceStartup, Engine.FindComponent<CanvasGroup>()!.Alpha));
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
            .With("templates/Extra.template.json", Extra("first"))
            .With("templates/A.template.json", Extra("second"))
            .With("templates/B.template.json", Extra("third"));
    }

    private static string Extra(string label) =>
        "{ \"name\": \"Extra\", \"components\": [ { \"type\": \"SplashExtra\", \"label\": \"" + label + "\" } ] }";

    // Listed neither by file name nor backwards, so an order other than the list's shows.
    private const string Templates =
        "[ { \"template\": \"templates/Extra.template.json\" }, { \"template\": \"templates/A.template.json\" }, { \"template\": \"templates/B.template.json\" } ]";

    public void Dispose() => _content.Dispose();

    private HeadlessHost StartWithWait(float wait)
    {
        _content.WithModule("SplashScreenConfigModule", "SplashScreenConfigModule",
                $"\"WaitDuration\": {wait.ToString(CultureInfo.InvariantCulture)}, \"SceneToLoadAfterFadeOut\": {{ \"scene\": \"scenes/Next.scene.json\" }}, "
                + "\"PrefabsToInstantiateAfterFadeIn\": " + Templates)
            .WithRegistry("SplashScreenConfigModule");
        return _content.StartedFrameworkHost();
    }

    // The fades run on game time and the wait on real time: a time scale other than 1 stretches or shrinks the
    // fades alone.
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 2f)]
    public void Splash_FadesOnGameTime_WaitsOnTheRealTimeClock_AndLoads(float wait, float timeScale)
    {
        using var host = StartWithWait(wait);
        var engine = host.Engine;
        engine.Time.TimeScale = timeScale;
        double fade = 0.5 / timeScale;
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

        Assert.InRange(visible!.Value, fade - Frame / 2, fade + Frame);
        Assert.InRange(fadingOut!.Value - visible.Value, wait, wait + 3 * Frame);
        Assert.InRange(loaded!.Value, 2 * fade + wait, 2 * fade + wait + 5 * Frame);
        // Once each, in list order, with the logo fully shown, before the wait.
        Assert.Equal(new[] { "first", "second", "third" }, SplashExtra.Creations.Select(c => c.Label));
        foreach (var creation in SplashExtra.Creations)
        {
            Assert.Equal(1f, creation.LogoAlpha);
            Assert.InRange(creation.Time, visible.Value, visible.Value + 2 * Frame);
        }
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
