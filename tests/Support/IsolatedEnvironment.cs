using System.Runtime.CompilerServices;
using Platform.Sdk;

namespace Tests.Support;

/// <summary>
/// A developer's own GameAnalytics settings must not reach the tests: with real keys in the shell, every test that
/// starts the controllers (and every game the tests start as a child process) would send its events to the service.
/// The tests that need keys or a collector set them themselves.
/// </summary>
internal static class IsolatedEnvironment
{
    [ModuleInitializer]
    internal static void ClearGameAnalyticsSettings()
    {
        foreach (var name in new[] { GameAnalyticsSettings.GameKeyVariable, GameAnalyticsSettings.SecretKeyVariable, GameAnalyticsSettings.UrlVariable, GameAnalyticsSettings.SandboxVariable })
            Environment.SetEnvironmentVariable(name, null);
    }
}
