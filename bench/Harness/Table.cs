/*
 * Gathers result rows in memory and writes them to the console together, since a column's width is
 * known only after its longest cell has been seen.
 */
namespace Bench.Harness;

/// <summary>Prints aligned result rows: figure, value, goal and whether the goal is met.</summary>
public sealed class Table(string title)
{
    private readonly List<string[]> _rows = new();

    /// <summary>
    /// A null verdict leaves the last column blank, for figures that are reported without a goal.
    /// </summary>
    public void Row(string figure, string value, string goal, bool? met)
        => _rows.Add([figure, value, goal, met is null ? "" : met.Value ? "met" : "MISSED"]);

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine(title);
        var header = new[] { "figure", "value", "goal", "" };
        var all = new List<string[]> { header };
        all.AddRange(_rows);
        var widths = new int[4];
        foreach (var r in all) for (int i = 0; i < 4; i++) widths[i] = Math.Max(widths[i], r[i].Length);
        foreach (var r in all)
            Console.WriteLine(string.Join("  ", r.Select((c, i) => c.PadRight(widths[i]))).TrimEnd());
    }
}
