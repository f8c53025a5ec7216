using Larkspan.Brisel.Common.Core;
using Larkspan.Brisel.Common.ModuleManagement;
using Platform;

namespace Larkspan.Brisel.Common.Configuration;

/// <summary>
/// Applies the start-up preset of the running platform during the bootstrap: the platform's own preset if it has
/// one, else the editor preset inside the authoring editor, else the fallback.
/// </summary>
public sealed class StartupConfigurator : SingletonModule<StartupConfigurator>
{
    public const string TypeName = "StartupConfigurator";
    public const string MenuName = Constants.Larkspan + "/" + TypeName;

    [DataField] private StartupConfigurationPreset? editorPreset;
    [DataField] private StartupConfigurationPreset? fallbackPreset;
    [DataField] private Dictionary<RuntimePlatform, StartupConfigurationPreset?>? platformPresets;

    protected override void InitDerived(Engine engine)
    {
        var app = engine.Application;
        var preset = ChoosePreset(app, engine.Log);
        ApplyPreset(app, preset ?? throw new NullReferenceException(
            $"{TypeName} '{AssetPath}': the chosen preset is not set; give the entry for {app.Platform} or \"fallbackPreset\" a preset asset."));
    }

    private StartupConfigurationPreset? ChoosePreset(Application app, Platform.Diagnostics.Logger log)
    {
        var presets = platformPresets ?? throw new NullReferenceException(
            $"{TypeName} '{AssetPath}' has no \"platformPresets\"; give it an object of platform names to preset assets (it may be empty).");
        // The entry wins even when it is empty: an empty entry is a configuration error, not a reason to fall back.
        if (presets.TryGetValue(app.Platform, out var platformPreset))
        {
            log.Info(string.Format("{0}: using platform preset for {1}", TypeName, app.Platform));
            return platformPreset;
        }
        if (app.IsEditor && editorPreset.IsAlive())
        {
            log.Info("StartupConfigurator: using editorPreset");
            return editorPreset;
        }
        log.Warning("StartupConfigurator: using fallbackPreset");
        return fallbackPreset;
    }

    private static void ApplyPreset(Application app, StartupConfigurationPreset config) =>
        app.TargetFrameRate = config.TargetFrameRate;
}
