using Larkspan.Game.AutoPlay;
using Platform;
using Platform.Hosting;

namespace Larkspan.Game;

/// <summary>
/// What a caller of <see cref="GameLauncher.Run"/> that watches or steers a play (a benchmark, a test) adds to it;
/// the command line adds nothing, so each member's default is the player's game.
/// </summary>
internal interface IPlayHooks
{
    /// <summary>Called with the engine after every frame.</summary>
    void AfterFrame(Engine engine) { }

    /// <summary>How long the --autoplay bot looks at a win screen before it goes on.</summary>
    float BotWinScreenSeconds => 0f;

    /// <summary>How the --autoplay bot falls short of its best: null for none, a handicap to play as the human-like player.</summary>
    PlayerHandicap? BotHandicap => null;

    /// <summary>The recording --record fills, given the one the launcher would use; a caller may make its own (a smaller size limit).</summary>
    InputRecording Recording(InputRecording planned) => planned;
}
