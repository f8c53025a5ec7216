using Larkspan.Brisel.Common.Core;
using Larkspan.Brisel.Common.ModuleManagement;
using Platform;
using Platform.Tweening;

namespace Larkspan.Brisel.Common.SplashScreen;

/// <summary>Timings, curves, templates and next scene of the splash screen.</summary>
public sealed class SplashScreenConfigModule : SingletonModule<SplashScreenConfigModule>
{
    public const string TypeName = "SplashScreenConfigModule";
    public const string MenuName = Constants.Larkspan + "/" + TypeName;

    /// <summary>Seconds of the fade-in (at least 0).</summary>
    [field: DataField] internal float FadeInDuration { get; private set; } = 0.5f;

    /// <summary>Seconds from the end of the fade-in until the fade-out may begin (at least 0); instantiating counts.</summary>
    [field: DataField] internal float WaitDuration { get; private set; } = 2f;

    /// <summary>Seconds of the fade-out (at least 0).</summary>
    [field: DataField] internal float FadeOutDuration { get; private set; } = 0.5f;

    [field: DataField] internal Ease FadeInEase { get; private set; } = Ease.Linear;

    [field: DataField] internal Ease FadeOutEase { get; private set; } = Ease.Linear;

    /// <summary>The scene loaded once the logo has faded out.</summary>
    [field: DataField] internal SceneReference SceneToLoadAfterFadeOut { get; private set; }

    /// <summary>Instantiated in order, once, right after the fade-in.</summary>
    [field: DataField] internal Template[]? PrefabsToInstantiateAfterFadeIn { get; private set; }

    // The authoring tool keeps the durations at 0 or more; data written by hand is held to the same at start-up,
    // before the splash would stall on a fade it cannot run.
    protected override void InitDerived(Engine engine)
    {
        foreach (var (name, seconds) in new[] { (nameof(FadeInDuration), FadeInDuration), (nameof(WaitDuration), WaitDuration), (nameof(FadeOutDuration), FadeOutDuration) })
            if (!(seconds >= 0f) || float.IsInfinity(seconds))
                throw new BriselCommonException($"{TypeName} '{AssetPath}': {name} is {seconds}; durations are seconds, 0 or more.");
    }
}
