namespace Platform;

/// <summary>Quit, target frame rate, platform identity and the start-up hook.</summary>
public sealed class Application
{
    private readonly Engine _engine;

    internal Application(Engine engine, RuntimePlatform platform, bool isEditor)
    {
        _engine = engine;
        Platform = platform;
        IsEditor = isEditor;
    }

    public RuntimePlatform Platform { get; }

    /// <summary>Whether the application runs inside an authoring editor; false in the player.</summary>
    public bool IsEditor { get; set; }

    /// <summary>Frames per second the window backend paces to; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool IsQuitting { get; private set; }

    /// <summary>
    /// Raised once when the application quits, after the components have heard of it: services beside the engine
    /// end what they keep open here (an analytics session), so every way out that goes through <see cref="Quit"/>
    /// ends it the same way.
    /// </summary>
    public event Action? Quitting;

    /// <summary>Tells every active component, then the services, that the application quits; the host loop ends after this frame.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        _engine.NotifyQuit();
        Quitting?.Invoke();
    }
}
