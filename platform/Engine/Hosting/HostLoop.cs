namespace Platform.Hosting;

/// <summary>The run loop, written once for every host.</summary>
public static class HostLoop
{
    /// <summary>
    /// Starts the host at a build-list scene and runs frames until it says stop; the end goes through the
    /// application's quit path, so quit listeners run and the store is saved.
    /// </summary>
    public static void Run(IHost host, int firstSceneIndex = 0)
    {
        host.Start(firstSceneIndex);
        // A start-up scene whose hand-over fails leaves nothing to play; the caller reports the failure.
        while (host.Engine.StartupFailure is null && host.RunFrame()) { }
        if (!host.Engine.Application.IsQuitting) host.Engine.Application.Quit();
    }
}
