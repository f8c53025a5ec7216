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

    /// <summary>Tells every active component that the application quits; the host loop ends after this frame.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        _engine.NotifyQuit();
    }
}
