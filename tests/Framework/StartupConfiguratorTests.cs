/*
 * Bootstraps an engine with a StartupConfigurator module and checks which preset sets the target
 * frame rate. The constructor writes three presets with different rates, so the resulting number
 * tells which one was chosen. Each configurator test supplies its own fields, then looks at a
 * module listed after the configurator to see whether bootstrapping went on. The last test runs
 * the game's own assets instead of generated content.
 */
using Larkspan.Brisel.Common.ModuleManagement;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public sealed class StartupConfiguratorTests : IDisposable
{
    private readonly TestContent _content = new();

    public StartupConfiguratorTests()
    {
        // Rates 60, 30 and 20 must stay distinct, since the tests identify the preset by its rate.
        // The recording module leaves "after" in the engine's call list once it is initialised.
        _content.WithModule("Platform", "StartupConfigurationPreset", "\"TargetFrameRate\": 60")
            .WithModule("Editor", "StartupConfigurationPreset", "\"TargetFrameRate\": 30")
            .WithModule("Fallback", "StartupConfigurationPreset", "\"TargetFrameRate\": 20")
            .WithModule("After", "RecordingModule", "\"label\": \"after\"");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The configurator is registered ahead of After, so an entry from After means the configurator
    /// finished without throwing.
    /// </summary>
    private TestContent WithConfigurator(string fields) =>
        _content.WithModule("StartupConfigurator", "StartupConfigurator", fields).WithRegistry("StartupConfigurator", "After");

    /// <summary>
    /// Platform and editor flag are set separately, which allows pairs such as LinuxPlayer with the
    /// editor flag on.
    /// </summary>
    private HeadlessHost Host(RuntimePlatform platform, bool editor) => new(new EngineOptions
    {
        ContentRoot = _content.Root,
        Assemblies = [typeof(StartupConfiguratorTests).Assembly, ModuleContent.Framework],
        Strict = true,
        LogToConsole = false,
        PersistToDisk = false,
        Platform = platform,
        IsEditor = editor,
    });

    /// <summary>
    /// Maps LinuxPlayer alone, so another platform has to fall through to the editor or fallback
    /// preset.
    /// </summary>
    private const string All = "\"platformPresets\": { \"LinuxPlayer\": { \"asset\": \"resources/Platform.asset.json\" } }, "
        + "\"editorPreset\": { \"asset\": \"resources/Editor.asset.json\" }, \"fallbackPreset\": { \"asset\": \"resources/Fallback.asset.json\" }";
    /// <summary>
    /// Has an empty platform map and no editor preset, which leaves the fallback even when running
    /// as the editor.
    /// </summary>
    private const string NoEditor = "\"platformPresets\": {}, \"fallbackPreset\": { \"asset\": \"resources/Fallback.asset.json\" }";

    /// <summary>
    /// The rows fix the order of choice. A platform entry wins even in the editor (60), then the
    /// editor preset applies if the editor flag is on (Android, 30), then the fallback, logged as a
    /// warning (Android outside the editor, 20).
    /// </summary>
    [Theory]
    [InlineData(All, RuntimePlatform.LinuxPlayer, true, 60, LogLevel.Info, "StartupConfigurator: using platform preset for LinuxPlayer")]
    [InlineData(All, RuntimePlatform.LinuxPlayer, false, 60, LogLevel.Info, "StartupConfigurator: using platform preset for LinuxPlayer")]
    [InlineData(All, RuntimePlatform.Android, true, 30, LogLevel.Info, "StartupConfigurator: using editorPreset")]
    [InlineData(All, RuntimePlatform.Android, false, 20, LogLevel.Warning, "StartupConfigurator: using fallbackPreset")]
    [InlineData(NoEditor, RuntimePlatform.LinuxEditor, true, 20, LogLevel.Warning, "StartupConfigurator: using fallbackPreset")]
    public void Bootstrap_AppliesTheFirstPresetThatApplies(string fields, RuntimePlatform platform, bool editor, int rate, LogLevel level, string line)
    {
        WithConfigurator(fields);
        using var host = Host(platform, editor);
        host.Start();
        Assert.Equal(rate, host.Engine.Application.TargetFrameRate);
        Assert.Contains(host.Engine.Log.Capture.Entries, e => e.Level == level && e.Message == line);
        Assert.Equal(new[] { "after" }, RecordingModule.Initialised);
    }

    /// <summary>
    /// A platform entry that is present but null stops the search, so the valid fallback is not
    /// used. An empty map with no fallback fails with the same message, while leaving out the map
    /// itself fails even though a fallback is given.
    /// </summary>
    [Theory]
    [InlineData("\"platformPresets\": { \"LinuxPlayer\": null }, \"fallbackPreset\": { \"asset\": \"resources/Fallback.asset.json\" }", "chosen preset is not set")]
    [InlineData("\"platformPresets\": {}", "chosen preset is not set")]
    [InlineData("\"fallbackPreset\": { \"asset\": \"resources/Fallback.asset.json\" }", "has no \"platformPresets\"")]
    public void Bootstrap_StopsAtTheConfigurator_WhenTheChosenPresetIsMissing(string fields, string problem)
    {
        WithConfigurator(fields);
        using var host = Host(RuntimePlatform.LinuxPlayer, editor: false);
        // Calls the bootstrapper directly so that the exception reaches the assertion.
        var ex = Assert.Throws<NullReferenceException>(() => Bootstrapper.Bootstrap(host.Engine));
        Assert.Contains(problem, ex.Message);
        // The failure ends bootstrapping, so the module listed next is not initialised.
        Assert.Empty(RecordingModule.Initialised);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, 60)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, 60)]
    [InlineData(RuntimePlatform.OSXPlayer, false, 60)]
    [InlineData(RuntimePlatform.LinuxEditor, true, 60)]
    [InlineData(RuntimePlatform.Android, false, 30)]
    public void GameData_BootstrapsEveryModule_AndGivesTheDesktopSixtyFramesPerSecond(RuntimePlatform platform, bool editor, int rate)
    {
        // Uses the asset folder in the repository, so edits to the shipped presets or module
        // configs can change these results. The game, framework and SDK assemblies are passed for
        // the types those assets name.
        using var host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = Path.Combine(LongRuns.RepoRoot(), "game", "assets"),
            Assemblies = [typeof(Larkspan.Game.GameStart).Assembly, ModuleContent.Framework, typeof(global::Platform.Sdk.Sdks).Assembly],
            LogToConsole = false,
            PersistToDisk = false,
            Platform = platform,
            IsEditor = editor,
        });
        Bootstrapper.Bootstrap(host.Engine);
        Assert.Equal(rate, host.Engine.Application.TargetFrameRate);
        // These two values come from the game's module assets, and reading them through Instance
        // also shows that both modules were registered.
        Assert.True(Larkspan.Brisel.Common.EventBus.EventBusConfigModule.Instance.LogEmit);
        Assert.Equal(2f, Larkspan.Brisel.Common.SplashScreen.SplashScreenConfigModule.Instance.WaitDuration);
    }
}
