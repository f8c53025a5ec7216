namespace Larkspan.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The game's entry point comes with the desktop window.");
        return 0;
    }
}
