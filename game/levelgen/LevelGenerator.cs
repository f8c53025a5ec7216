using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform;

namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// Writes a level file from a <see cref="LevelRecipe"/>: the menu manager, the level rig set to the recipe's start,
/// palette, speed and scenery seed, and a track laid pattern after pattern from a little past the runner to a little
/// before the finish line, with the recipe itself under the scene's "meta". The same recipe writes the same file byte
/// for byte.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Where the finish line stands in the rig; the track runs up to it.</summary>
    public const float FinishLine = 56f;

    private const float Height = 28.5f;
    private const float FirstPattern = 30f;  // after the track's start: the runner stands 12 in, and the player needs a moment
    private const float LastPattern = 14f;   // before the finish line
    private const int MostBalls = 14;        // the finish feeds one ball at a time, so many more would make it long

    // Balls on a track at most: the curve's cap, raised in step with a ball density above the curve's.
    private static int MostBallsFor(LevelRecipe recipe) =>
        recipe.Density(TrackObjectKinds.Ball) is var balls && balls <= 1f ? MostBalls : (int)MathF.Round(MostBalls * balls);

    /// <summary>The key of a generated scene's "meta" that holds its recipe.</summary>
    public const string MetaKey = "generated";

    /// <summary>Whether a scene file's text is one the generator wrote: its "meta" holds a recipe.</summary>
    public static bool IsGenerated(string sceneText)
    {
        try
        {
            return JToken.Parse(sceneText) is JObject { } scene && scene["meta"] is JObject meta && meta[MetaKey] is JObject;
        }
        catch (JsonReaderException) { return false; }
    }

    public static string Write(LevelRecipe recipe)
    {
        var pieces = Lay(recipe);
        float start = FinishLine - recipe.Length;
        var text = new StringBuilder();
        // The recipe goes with the level: it marks the file as the generator's (so the generator may write it again)
        // and tells a designer what made it.
        text.Append("{\n  \"meta\": {\"").Append(MetaKey).Append("\": ").Append(LevelTable.RecipeJson(recipe)).Append("},\n");
        text.Append("  \"objects\": [\n");
        text.Append("    {\"template\": \"templates/MenuManager.template.json\"},\n");
        text.Append("    {\n");
        text.Append("      \"template\": \"templates/level/LevelRig.template.json\",\n");
        text.Append("      \"set\": {\n");
        text.Append($"        \"TrackLayout\": {{\"Start\": {Num(start)}}},\n");
        text.Append($"        \"LevelLook\": {{\"Palette\": {{\"asset\": \"palettes/{recipe.Palette}.asset.json\"}}}},\n");
        text.Append($"        \"GameController/GameplayController\": {{\"speed\": {Num(recipe.Speed)}}},\n");
        text.Append($"        \"Scenery/SceneryScatter\": {{\"Seed\": {recipe.Seed.ToString(CultureInfo.InvariantCulture)}}}\n");
        text.Append("      }\n    }");
        foreach (var p in pieces)
        {
            text.Append(",\n    {\"template\": \"").Append(p.Kind.Template).Append("\", \"position\": [")
                .Append(Num(p.X)).Append(", ").Append(Num(Height)).Append(", ").Append(Num(start + p.Z)).Append(']');
            // A piece with a width (a wall's) is stretched across to it.
            if (p.Width > 0f) text.Append(", \"scale\": [").Append(Num(p.Width * 2f)).Append(", 1, 1]");
            if (p.Set is { } set) text.Append(", \"set\": ").Append(set);
            text.Append('}');
        }
        text.Append("\n  ]\n}\n");
        return text.ToString();
    }

    /// <summary>The recipe's track pieces, z measured from the track's start.</summary>
    public static List<TrackPiece> Lay(LevelRecipe recipe)
    {
        if (!(recipe.Speed > 0f) || !(recipe.Length > FirstPattern + LastPattern + 20f))
            throw new ArgumentException($"a level needs a speed above 0 and a length above {FirstPattern + LastPattern + 20f}; got speed {recipe.Speed}, length {recipe.Length}");
        var random = new RandomSource((ulong)(uint)recipe.Seed * 2654435761UL + 1);
        // More balls asked for raise the cap with them; the curve's own amount keeps the shipped levels as they are.
        var patterns = new TrackPatterns(random, recipe, MostBallsFor(recipe));
        float d = recipe.Difficulty;
        float z = FirstPattern, end = recipe.Length - LastPattern;
        int last = -1;
        var used = new int[TrackObjectKinds.Patterns.Count];
        // The first pattern teaches: friends before anything stands in the way.
        z = patterns.FriendLine(z) + Spacing(random, d);
        while (z < end - 10f)
        {
            int pattern = Pick(random, recipe, patterns, last, used);
            if (pattern < 0) break;
            int before = patterns.Pieces.Count;
            var chosen = TrackObjectKinds.Patterns[pattern];
            if (chosen.RunUp > 0f) z = MathF.Max(z, LastScreen(patterns.Pieces) + chosen.RunUp);
            float reached = chosen.Lay(patterns, z);
            if (reached > end)
            {
                patterns.Pieces.RemoveRange(before, patterns.Pieces.Count - before);
                break;
            }
            last = pattern;
            z = reached + Spacing(random, d);
        }
        return patterns.Pieces;
    }

    // Where the last piece that screens what lies behind it stands; far behind the track's start when none does.
    private static float LastScreen(List<TrackPiece> pieces)
    {
        float last = float.NegativeInfinity;
        foreach (var p in pieces)
            if (p.Kind.Screens) last = MathF.Max(last, p.Z);
        return last;
    }

    // Room to steer between patterns: less as the level gets harder.
    private static float Spacing(RandomSource random, float d) => 18f - 8f * d + random.Range(0f, 4f);

    // The patterns in the shares the difficulty and the densities give them (one the recipe leaves out has none):
    // each time the one furthest behind its share, not the same twice running while another is left, so levels of
    // one recipe hold the same mix and differ in order and placement only. -1 when no pattern has a share.
    private static int Pick(RandomSource random, LevelRecipe recipe, TrackPatterns patterns, int last, int[] used)
    {
        var all = TrackObjectKinds.Patterns;
        Span<float> share = stackalloc float[all.Count];
        for (int i = 0; i < share.Length; i++)
            share[i] = recipe.Patterns.Contains(i) ? all[i].Share(patterns) * recipe.Density(all[i].Kind) : 0f;
        float total = 0f;
        foreach (var x in share) total += x;
        int placed = 0;
        foreach (var n in used) placed += n;
        int best = -1;
        float bestLag = float.NegativeInfinity;
        for (int pass = 0; pass < 2 && best < 0; pass++)
            for (int i = 0; i < share.Length; i++)
            {
                if ((pass == 0 && i == last) || share[i] <= 0f) continue;
                float lag = share[i] / total * (placed + 1) - used[i] + random.Range(0f, 0.5f);
                if (lag > bestLag) { bestLag = lag; best = i; }
            }
        if (best >= 0) used[best]++;
        return best;
    }

    private static string Num(float v)
    {
        var r = MathF.Round(v, 3);
        return (r == 0f ? 0f : r).ToString("0.###", CultureInfo.InvariantCulture);
    }
}
