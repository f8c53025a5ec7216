namespace Larkspan.Game;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 the game or the content failed, 2 a bad command line.</summary>
    public static int Main(string[] args)
    {
        var startup = new Platform.Diagnostics.StartupTimeline();
        startup.Mark("Main");
        // Taken now: the window below is made from inside the data folder while the options are still being read.
        var startFolder = Environment.CurrentDirectory;
        IWindowBackend window = new DesktopWindowBackend();
        if (!GameLauncher.PrepareWindow(args, window) || GameLauncher.EarlyWindowDataDirectory(args, startFolder) is not { } data)
            return new GameCommandLine(o => GameLauncher.Run(o, Console.Out, Console.Error, startup, window), startFolder).Invoke(args, Console.Out, Console.Error);

        // Making the window is the longest part of a start, and it needs nothing from the command line but the
        // data folder: it is made now, hidden, on this thread (the one that draws), while another reads the
        // options, checks them and builds the engine. The play takes the window and shows it; a start that turns
        // out to need none (a bad option) closes it unseen, and one that needs it made otherwise makes it again.
        Func<int>? rest = null;
        var reading = Platform.DedicatedThread.Run(() => new GameCommandLine(o =>
        {
            rest = GameLauncher.Begin(o, Console.Out, Console.Error, window, startup);
            return 0;
        }, startFolder).Invoke(args, Console.Out, Console.Error));
        try
        {
            // Without multisampling until the options ask for it: the library keeps a flag once set, so a window
            // made with it could not be made again without.
            window.OpenWindow(GameLauncher.DefaultTitle, WindowAntialias.Off, hidden: true, startup, data);
        }
        catch (InvalidOperationException)
        {
            // No display: the options' checks say so, as they would without this window.
        }
        try
        {
            int code = reading.GetAwaiter().GetResult();
            return rest is null ? code : rest();
        }
        finally
        {
            window.CloseWindow();
        }
    }
}
