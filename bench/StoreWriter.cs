using Platform.Diagnostics;
using Platform.Storage;

namespace Bench;

/// <summary>
/// A child process for the kill test: saves a growing counter under three keys, as one store write per step, and
/// prints each counter once its save has returned, so the test knows what must have survived a kill.
/// </summary>
public static class StoreWriter
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: store-writer DIR");
            return 2;
        }
        using var store = new KeyValueStore(Path.Combine(args[1], "store.json"), new Logger());
        int n = store.GetInt("LevelIndex");
        while (true)
        {
            n++;
            store.SetInt("LevelIndex", n);
            store.SetInt("ScoreBall", n);
            store.SetString("Check", "n=" + n);
            store.Save();
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }
}
