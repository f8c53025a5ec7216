namespace Larkspan.Game;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 the game or the content failed, 2 a bad command line.</summary>
    public static int Main(string[] args)
    {
        var startup = new Platform.Diagnostics.StartupTimeline();
        startup.Mark("Main");
        var window = GameLauncher.PrepareWindow(args);
        return new GameCommandLine(o => GameLauncher.Run(o, Console.Out, Console.Error, startup, window)).Invoke(args, Console.Out, Console.Error);
    }
}
