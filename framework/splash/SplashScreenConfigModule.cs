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

    /// <summary>
    /// The longest any of the three durations may be, in seconds. Hand-written data is held to 0 to this when read,
    /// as the authoring tool holds it to 0 or more: a wild value would keep the splash up for good.
    /// </summary>
    public const double MaxDuration = 60;

    /// <summary>Seconds of the fade-in.</summary>
    [field: DataField(Min = 0, Max = MaxDuration)] internal float FadeInDuration { get; private set; } = 0.5f;

    /// <summary>Seconds from the end of the fade-in until the fade-out may begin; instantiating counts.</summary>
    [field: DataField(Min = 0, Max = MaxDuration)] internal float WaitDuration { get; private set; } = 2f;

    /// <summary>Seconds of the fade-out.</summary>
    [field: DataField(Min = 0, Max = MaxDuration)] internal float FadeOutDuration { get; private set; } = 0.5f;

    [field: DataField] internal Ease FadeInEase { get; private set; } = Ease.Linear;

    [field: DataField] internal Ease FadeOutEase { get; private set; } = Ease.Linear;

    /// <summary>The scene loaded once the logo has faded out.</summary>
    [field: DataField] internal SceneReference SceneToLoadAfterFadeOut { get; private set; }

    /// <summary>Instantiated in order, once, right after the fade-in.</summary>
    [field: DataField] internal Template[]? PrefabsToInstantiateAfterFadeIn { get; private set; }

    /// <summary>
    /// Refuses settings with which the splash could never hand over to the game: no next scene or one that names
    /// nothing, no template list (an empty one is fine) or an empty entry in it. Found here, the start fails with
    /// the file and field named and the content check reports the same; found by the splash, it would only stop on
    /// a faded-out logo.
    /// </summary>
    protected override void InitDerived(Engine engine)
    {
        var missing = new List<string>(2);
        if (!SceneToLoadAfterFadeOut.IsSet)
            missing.Add($"\"{nameof(SceneToLoadAfterFadeOut)}\" (set it to {{\"scene\": \"path\"}})");
        if (PrefabsToInstantiateAfterFadeIn is null)
            missing.Add($"\"{nameof(PrefabsToInstantiateAfterFadeIn)}\" (give it a list of templates; it may be empty)");
        if (missing.Count > 0)
            throw new BriselCommonException($"{TypeName} '{AssetPath}' has no {string.Join(" and no ", missing)}.");
        var scene = SceneToLoadAfterFadeOut.Path;
        if (engine.Scenes.BuildIndexOf(scene) < 0 && !engine.Assets.Exists(scene))
            throw new BriselCommonException($"{TypeName} '{AssetPath}': \"{nameof(SceneToLoadAfterFadeOut)}\" names '{scene}', which is neither a scene of the content folder nor a build-list scene's name.");
        int empty = Array.IndexOf(PrefabsToInstantiateAfterFadeIn!, null);
        if (empty >= 0)
            throw new BriselCommonException($"{TypeName} '{AssetPath}': entry {empty} of \"{nameof(PrefabsToInstantiateAfterFadeIn)}\" is empty; remove it or set it to a template.");
    }
}
