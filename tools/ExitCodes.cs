namespace Larkspan.Game;

/// <summary>The program's exit codes, shared by the launcher and the tools it runs: 0 done, 1 the game or the content failed, 2 a bad command line.</summary>
internal static class ExitCodes
{
    public const int Failure = 1;
    public const int UsageError = 2;
}
