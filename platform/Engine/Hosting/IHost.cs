namespace Platform.Hosting;

/// <summary>
/// What runs an engine's frames: headless on a fixed clock or in a window. <see cref="HostLoop.Run"/> is the one
/// loop over any host; a host says in <see cref="RunFrame"/> what a frame is for it (polling a window, drawing).
/// </summary>
public interface IHost : IDisposable
{
    Engine Engine { get; }

    /// <summary>
    /// Called every frame after the host's own input has been fed and before the engine steps: a bot or a script
    /// feeds its input here, after the player's, so its events win.
    /// </summary>
    Action? BeforeStep { get; set; }

    /// <summary>Called every frame right after the engine has stepped, before a window draws the frame.</summary>
    Action? AfterStep { get; set; }

    /// <summary>Makes the host ready to run frames and starts the engine at a build-list scene, unless it has started.</summary>
    void Start(int firstSceneIndex = 0);

    /// <summary>One frame; false when the loop should end (closed, quitting or at the frame limit).</summary>
    bool RunFrame();

    /// <summary>
    /// Shows that the game could not start and why, until the player closes it (or the frame limit, if any, is
    /// reached). Headless there is nothing to show: the message is in the log already, and this returns at once.
    /// </summary>
    void ShowFailure(string message);

    /// <summary>Ends the loop at the start of the next frame; safe from any thread.</summary>
    void RequestClose();
}
