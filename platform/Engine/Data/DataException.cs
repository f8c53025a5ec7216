namespace Platform.Data;

/// <summary>
/// A data file that cannot be loaded: names the file, the 1-based line and column where known, the object and
/// field concerned, and what was expected. Loading fails whole; nothing half-built is left behind.
/// </summary>
public sealed class DataException : Exception
{
    public DataException(string file, int line, int column, string where, string problem, Exception? inner = null)
        : base(Format(file, line, column, where, problem), inner)
    {
        File = file;
        Line = line;
        Column = column;
        Where = where;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Where { get; }
    public string Problem { get; }

    /// <summary>The longest problem text kept: parts of it quote the data, which may be megabytes of one name or number.</summary>
    public const int MaxProblemLength = 500;

    private static string Format(string file, int line, int column, string where, string problem)
    {
        if (problem.Length > MaxProblemLength) problem = problem[..MaxProblemLength] + "...";
        var pos = line > 0 ? $"{file}:{line}:{column}" : file;
        return string.IsNullOrEmpty(where) ? $"{pos}: {problem}" : $"{pos}: {where}: {problem}";
    }
}
