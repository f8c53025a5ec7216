using Platform;

namespace Larkspan.Game;

/// <summary>
/// The --autoplay hook: called once before the first scene loads, with the engine that will run the game.
/// The bot that plays the levels attaches itself here.
/// </summary>
internal static class Autoplay
{
    public static void Attach(Engine engine) =>
        engine.Log.Warning("--autoplay: this build has no bot yet; the game runs without one.");
}
