namespace Bench.Harness;

/// <summary>Prints aligned result rows: figure, value, goal, whether the goal is met and, where given, the machine's load while it was measured.</summary>
public sealed class Table(string title)
{
    private readonly List<string[]> _rows = new();

    public void Row(string figure, string value, string goal, bool? met, string load = "")
        => _rows.Add([figure, value, goal, met is null ? "" : met.Value ? "met" : "MISSED", load]);

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine(title);
        var header = new[] { "figure", "value", "goal", "", _rows.Any(r => r[4].Length > 0) ? "load" : "" };
        var all = new List<string[]> { header };
        all.AddRange(_rows);
        var widths = new int[5];
        foreach (var r in all) for (int i = 0; i < 5; i++) widths[i] = Math.Max(widths[i], r[i].Length);
        foreach (var r in all)
            Console.WriteLine(string.Join("  ", r.Select((c, i) => c.PadRight(widths[i]))).TrimEnd());
    }
}
