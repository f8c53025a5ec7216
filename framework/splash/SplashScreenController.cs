using Platform;
using Platform.UI;

namespace Larkspan.Brisel.Common.SplashScreen;

/// <summary>
/// Runs the splash once, from its first frame: the logo fades in, the configured templates are instantiated, the
/// logo stays for the configured real time and fades out, then the configured scene replaces this one.
/// </summary>
public sealed class SplashScreenController : Component
{
    [DataField] private CanvasGroup? logo;

    // Read anew at each use, like every module access.
    private static SplashScreenConfigModule Config => SplashScreenConfigModule.Instance;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator<object?> Run()
    {
        var group = logo.IsAlive() ? logo : throw new InvalidOperationException(
            $"{nameof(SplashScreenController)} on '{Name}' has no \"logo\"; set it to the logo's CanvasGroup.");
        var engine = Engine;

        group.Alpha = 0f;
        yield return Fade(engine, group, 1f, Config.FadeInDuration, Config.FadeInEase);

        var time = engine.Time;
        double t0 = time.RealTimeSinceStartup;
        InstantiateObjectsAfterFadeIn(engine);
        // Real time, so a paused or slowed game clock does not hold the splash.
        yield return Wait.Until(() => time.RealTimeSinceStartup > t0 + Config.WaitDuration);

        yield return Fade(engine, group, 0f, Config.FadeOutDuration, Config.FadeOutEase);

        var scene = Config.SceneToLoadAfterFadeOut;
        if (!scene.IsSet)
            throw new InvalidOperationException($"{SplashScreenConfigModule.TypeName} has no \"SceneToLoadAfterFadeOut\"; set it to {{\"scene\": \"path\"}}.");
        engine.Scenes.LoadScene(scene.Path);
    }

    private static IWait Fade(Engine engine, CanvasGroup group, float target, float duration, Platform.Tweening.Ease ease) =>
        engine.Tweens.Float(() => group.Alpha, a => group.Alpha = a, target, duration)
            .SetEase(ease)
            .StopWhenDestroyed(group)
            .WaitForCompletion();

    /// <summary>
    /// Instantiates the configured templates, in order. The splash does it after its fade-in; a start that skips
    /// the splash calls it once itself, so the run has the same objects either way.
    /// </summary>
    public static void InstantiateObjectsAfterFadeIn(Engine engine)
    {
        var templates = Config.PrefabsToInstantiateAfterFadeIn ?? throw new InvalidOperationException(
            $"{SplashScreenConfigModule.TypeName} has no \"PrefabsToInstantiateAfterFadeIn\"; give it a list of templates (it may be empty).");
        for (int i = 0; i < templates.Length; i++)
        {
            var template = templates[i] ?? throw new InvalidOperationException(
                $"Entry {i} of {SplashScreenConfigModule.TypeName}.PrefabsToInstantiateAfterFadeIn is empty.");
            engine.Instantiate(template);
        }
    }
}
