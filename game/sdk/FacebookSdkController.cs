using Larkspan.Brisel.Common.Utility;
using Platform.Sdk;

namespace Larkspan.Game.Sdk;

/// <summary>Initialises the Facebook SDK once per run and reports the app's activation to it.</summary>
public sealed class FacebookSdkController : GlobalSingleton<FacebookSdkController>
{
    protected override void OnSingletonCreate()
    {
        // A duplicate the holder has just destroyed must not start a second initialisation.
        if (IsDestroyed) return;
        var sdk = Sdks.For(Engine).Facebook;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(InitCallback, OnHideGame, "");
    }

    private void InitCallback()
    {
        var sdk = Sdks.For(Engine).Facebook;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else Engine.Log.Info("Failed to Initialize the Facebook SDK");
    }

    // The game is neither paused nor resumed when the platform covers it.
    private void OnHideGame(bool isGameShown) { }
}
