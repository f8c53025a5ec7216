namespace Larkspan.Game.Core;

/// <summary>The game's naming constants, shared by its asset menu paths.</summary>
public static class Constants
{
    public const string GameName = "GAME NAME HERE";
    public const string MenuPrefix = "Larkspan/" + GameName;
}
