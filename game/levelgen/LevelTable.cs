using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Data;

namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// The recipes of a content folder's generated levels, one row per build-list number, kept in
/// <see cref="FileName"/> at the folder's top so the shipped levels can be written again exactly: --generate-levels
/// writes the rows, the benchmark's fit writes its choices back into them. The levels from the table's first row on
/// are generated (a number without a row follows the curve); the ones before it are hand-made. A folder without the
/// table generates every number from the curve.
/// </summary>
public sealed class LevelTable
{
    public const string FileName = "generated-levels.json";

    /// <summary>The most a table file may hold; a few hundred rows are a fraction of it.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>The highest build-list number a row, or a generated level, may have.</summary>
    public const int HighestLevel = 10_000;

    /// <summary>The rows by build-list number.</summary>
    public SortedDictionary<int, LevelRecipe> Rows { get; } = new();

    /// <summary>
    /// The generated levels that teach a kind (their rows' "teaches", the kind's option name): the kind comes alone
    /// there, first of all the levels, and the level is meant to be easy.
    /// </summary>
    public SortedDictionary<int, TrackObjectKind> Teaches { get; } = new();

    /// <summary>Whether build-list number <paramref name="level"/> is one the generator writes.</summary>
    public bool IsGenerated(int level) => Rows.Count == 0 || level >= Rows.Keys.First();

    /// <summary>The recipe level <paramref name="level"/> is written from: its row, or the curve's.</summary>
    public LevelRecipe RecipeFor(int level) => Rows.TryGetValue(level, out var row) ? row : LevelRecipe.ForLevel(level);

    /// <summary>The table of a content folder; an empty one when the folder has none, a <see cref="DataException"/> naming the line when it is broken.</summary>
    public static LevelTable Read(ContentFolder content)
    {
        var problem = content.Check(FileName, out _);
        if (problem == ContentFolder.FileNotFound) return new LevelTable();
        return Parse(content.ReadText(FileName, MaxBytes), FileName);
    }

    public static LevelTable Parse(string text, string file)
    {
        JObject root;
        int start = 0;
        while (start < text.Length && char.IsWhiteSpace(text[start])) start++;
        if (start == text.Length) throw new DataException(file, 1, 1, "", "the file is empty; expected the table: an object with a \"levels\" list");
        if (text[start] != '{')
        {
            var (line, column) = LineAndColumn(text, start);
            throw new DataException(file, line, column, "", $"expected the table (an object with a \"levels\" list) at its start, but {Found(text[start])} stands there");
        }
        try
        {
            // Decimal keeps a number's digits as written, so a float read back is the float that was written.
            using var reader = new JsonTextReader(new StringReader(text)) { FloatParseHandling = FloatParseHandling.Decimal };
            root = JObject.Load(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (reader.Read()) throw new JsonReaderException($"more follows the table's closing brace, line {reader.LineNumber}");
        }
        catch (JsonReaderException ex)
        {
            throw new DataException(file, ex.LineNumber, ex.LinePosition, "", InPlainWords(ex, text));
        }
        Keys(root, file, "", ["levels"]);
        if (root["levels"] is not JArray list) throw Error(root, file, "", "expected \"levels\": a list of rows");
        var table = new LevelTable();
        foreach (var item in list)
        {
            if (item is not JObject row) throw Error(item, file, "", "expected a row (an object)");
            int level = Whole(row, file, "", "level", 1, HighestLevel);
            var where = $"level {level}";
            if (!table.Rows.TryAdd(level, ReadRecipe(row, file, where, ["level"], ["teaches"])))
                throw Error(row, file, where, $"a second row for level {level}");
            if (row["teaches"] is { } teaches)
            {
                var taught = Taught();
                var kind = teaches.Type == JTokenType.String ? taught.FirstOrDefault(k => k.Option!.Name == (string)teaches!) : null;
                if (kind is null)
                    throw Error(teaches, file, where, $"\"teaches\" must name a kind by its option ({string.Join(", ", taught.Select(k => k.Option!.Name))}), not {teaches.ToString(Formatting.None)}");
                table.Teaches[level] = kind;
            }
        }
        return table;
    }

    /// <summary>
    /// A recipe from its JSON object (the fields <see cref="RecipeJson"/> writes), every field range-checked and
    /// required but the density of a kind that is not <see cref="GeneratorOption.Required"/> (none of it when left out).
    /// </summary>
    public static LevelRecipe ReadRecipe(JObject o, string file, string where, string[] otherKeys, string[]? otherOptional = null)
    {
        Keys(o, file, where, [.. RecipeKeys, .. otherKeys, .. otherOptional ?? []], [.. OptionalKeys, .. otherOptional ?? []]);
        var palette = o["palette"] as JValue;
        if (palette?.Type != JTokenType.String) throw Error(o["palette"] ?? o, file, where, "expected \"palette\": a palette name");
        if (o["patterns"] is not JArray patternList || patternList.Any(p => p.Type != JTokenType.String))
            throw Error(o["patterns"] ?? o, file, where, "expected \"patterns\": a list of pattern names");
        var patterns = TrackPatternSet.Parse(patternList.Select(p => (string)p!), out var unknown)
            ?? throw Error(patternList, file, where, $"unknown pattern '{unknown}'; the patterns are {string.Join(", ", TrackPatternSet.AllNames)}");
        var densities = TrackDensities.Curve;
        foreach (var kind in TrackObjectKinds.Generated)
            densities = densities.With(kind, o[kind.Option!.Name] is null ? 0f : Number(o, file, where, kind.Option.Name));
        var recipe = new LevelRecipe(Whole(o, file, where, "seed", 0, int.MaxValue), Number(o, file, where, "speed"), Number(o, file, where, "length"), (string)palette!,
            Number(o, file, where, "difficulty"))
        {
            Densities = densities,
            Patterns = patterns,
        };
        if (recipe.Problem() is { } problem) throw Error(o, file, where, problem);
        return recipe;
    }

    private static readonly string[] RecipeKeys =
        ["seed", "speed", "length", "difficulty", "palette", .. TrackObjectKinds.Generated.Select(k => k.Option!.Name), "patterns"];

    // The kinds a level can teach: the ones a recipe may leave out, the new ones after the first four.
    private static IEnumerable<TrackObjectKind> Taught() => TrackObjectKinds.Generated.Where(k => !k.Option!.Required);

    private static readonly string[] OptionalKeys = [.. TrackObjectKinds.Generated.Where(k => !k.Option!.Required).Select(k => k.Option!.Name)];

    /// <summary>A recipe as one line of JSON, every field written so a float reads back as the same float.</summary>
    public static string RecipeJson(LevelRecipe r, int? level = null, TrackObjectKind? teaches = null)
    {
        var text = new StringBuilder("{");
        if (level is { } n) text.Append("\"level\": ").Append(n.ToString(CultureInfo.InvariantCulture)).Append(", ");
        if (teaches is not null) text.Append("\"teaches\": ").Append(JsonConvert.ToString(teaches.Option!.Name)).Append(", ");
        text.Append("\"seed\": ").Append(r.Seed.ToString(CultureInfo.InvariantCulture))
            .Append(", \"speed\": ").Append(Num(r.Speed)).Append(", \"length\": ").Append(Num(r.Length))
            .Append(", \"difficulty\": ").Append(Num(r.Difficulty)).Append(", \"palette\": ").Append(JsonConvert.ToString(r.Palette));
        // A kind a recipe need not give is left out when the level places none of it, as recipes written before it were.
        foreach (var kind in TrackObjectKinds.Generated)
            if (kind.Option!.Required || r.Density(kind) != 0f)
                text.Append(", ").Append(JsonConvert.ToString(kind.Option.Name)).Append(": ").Append(Num(r.Density(kind)));
        text.Append(", \"patterns\": [").Append(string.Join(", ", r.Patterns.Names.Select(JsonConvert.ToString))).Append("]}");
        return text.ToString();
    }

    /// <summary>The table file's text: one row a line, in build-list order.</summary>
    public string Text()
    {
        var text = new StringBuilder("{\n  \"levels\": [\n");
        int i = 0;
        foreach (var (level, recipe) in Rows)
            text.Append("    ").Append(RecipeJson(recipe, level, Teaches.GetValueOrDefault(level))).Append(++i < Rows.Count ? ",\n" : "\n");
        return text.Append("  ]\n}\n").ToString();
    }

    // The shortest text that reads back as the same float.
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void Keys(JObject o, string file, string where, string[] allowed, string[]? optional = null)
    {
        foreach (var p in o.Properties())
            if (!allowed.Contains(p.Name)) throw Error(p, file, where, $"unknown key '{p.Name}'; expected one of: {string.Join(", ", allowed)}");
        foreach (var key in allowed)
            if (o[key] is null && optional?.Contains(key) != true) throw Error(o, file, where, $"missing \"{key}\"");
    }

    private static int Whole(JObject o, string file, string where, string key, int min, int max)
    {
        var t = o[key] ?? throw Error(o, file, where, $"missing \"{key}\"");
        if (t.Type == JTokenType.Integer && long.TryParse(t.ToString(Formatting.None), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
            return (int)v;
        throw Error(t, file, where, $"\"{key}\" must be a whole number from {min} to {max}, not {t.ToString(Formatting.None)}");
    }

    private static float Number(JObject o, string file, string where, string key)
    {
        var t = o[key]!;
        if (t.Type is JTokenType.Integer or JTokenType.Float)
            return float.Parse(t.Value<decimal>().ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        throw Error(t, file, where, $"\"{key}\" must be a number, not {t.ToString(Formatting.None)}");
    }

    // The reader's own messages name its internals ("JObject", "JsonReader") and count from odd places; the table's
    // editor needs what is wrong where it stands.
    private static string InPlainWords(JsonReaderException ex, string text)
    {
        if (ex.Message.StartsWith("more follows", StringComparison.Ordinal) || ex.Message.StartsWith("Additional text", StringComparison.Ordinal)) return "more follows the table's closing brace";
        if (ex.Message.StartsWith("Unexpected end", StringComparison.Ordinal)) return "the file ends before the table is closed (cut short?)";
        if (ex.Message.Contains("Duplicate property", StringComparison.Ordinal)) return "a key is written twice in the same object";
        int at = Offset(text, ex.LineNumber, ex.LinePosition);
        return at < text.Length ? $"not valid JSON here: {Found(text[at])} stands where the table's syntax has no place for it" : "not valid JSON here";
    }

    private static string Found(char c) => c switch
    {
        '\uFEFF' or '\uFFFE' => "a byte-order mark of another encoding (the table is UTF-8)",
        _ when char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' => $"a character that is not text (U+{(int)c:X4})",
        _ => $"'{c}'",
    };

    private static (int Line, int Column) LineAndColumn(string text, int offset)
    {
        int line = 1, column = 1;
        for (int i = 0; i < offset; i++)
            if (text[i] == '\n') (line, column) = (line + 1, 1);
            else column++;
        return (line, column);
    }

    // The reader counts lines from 1 and its position is the column of the last character it read, so the offending
    // character is the one at that column (or the first of the line when it read none there).
    private static int Offset(string text, int line, int position)
    {
        int i = 0;
        for (int l = 1; l < line && i < text.Length; i++)
            if (text[i] == '\n') l++;
        return Math.Min(text.Length, i + Math.Max(0, position - 1));
    }

    private static DataException Error(JToken at, string file, string where, string problem)
    {
        var info = (IJsonLineInfo)at;
        return new DataException(file, info.HasLineInfo() ? info.LineNumber : 0, info.HasLineInfo() ? info.LinePosition : 0, where, problem);
    }
}
