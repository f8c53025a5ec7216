namespace Platform.Sdk;

/// <summary>
/// What the game asks of the Facebook platform: whether it is initialised, initialisation with its two callbacks,
/// and the report that the app was activated. A real binding replaces <see cref="LocalFacebookSdk"/> through
/// <see cref="Sdks.Facebook"/> of its engine.
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts initialisation; <paramref name="onInitComplete"/> is called on a later frame, whether it succeeded or
    /// not (read <see cref="IsInitialized"/> there). <paramref name="onHideGame"/> is called with false when the
    /// platform covers the game and true when it shows it again.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideGame, string authResponse = "");

    /// <summary>Reports that the app came to the foreground.</summary>
    void ActivateApp();
}
