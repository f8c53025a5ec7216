namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// The few numbers a generated level is made from: its seed, speed and track length, its palette, a difficulty from
/// 0 (a level that teaches) to 1 (the hardest the generator makes) that sets how close the patterns stand, how narrow
/// their gaps are and how many of them put enemies and walls in the way, how much of each kind of piece it places
/// compared with the curve (1 as the curve has it, 0 none, 3 three times as much) and which patterns it may use.
/// </summary>
public sealed record LevelRecipe(int Seed, float Speed, float Length, string Palette, float Difficulty)
{
    /// <summary>The palettes the game ships, in the order the level curve walks them.</summary>
    public static readonly string[] Palettes = ["Meadow", "Dunes", "Frost", "Blossom", "Night", "Ember"];

    /// <summary>The build-list numbers the level curve runs over: the hand-made levels come before it.</summary>
    public const int CurveFirst = 7, CurveLast = 36;

    /// <summary>The ranges every recipe keeps to, wherever it comes from (the command line or the level table).</summary>
    public const float MinSpeed = 4f, MaxSpeed = 30f, MinLength = 80f, MaxLength = 1500f, MaxDensity = 3f;

    /// <summary>How much of each kind the level places, compared with the curve.</summary>
    public TrackDensities Densities { get; init; } = TrackDensities.Curve;

    /// <summary>The patterns the track may be laid from.</summary>
    public TrackPatternSet Patterns { get; init; } = TrackPatternSet.All;

    /// <summary>How much of <paramref name="kind"/> the level places, compared with the curve.</summary>
    public float Density(TrackObjectKind kind) => Densities[kind];

    /// <summary>This recipe with <paramref name="kind"/> at <paramref name="density"/>.</summary>
    public LevelRecipe WithDensity(TrackObjectKind kind, float density) => this with { Densities = Densities.With(kind, density) };

    /// <summary>
    /// The curve the shipped generated levels follow, level <paramref name="number"/> of the build list: difficulty
    /// climbs with the number and eases off on every fifth level, so a run of harder levels ends in a breather; the
    /// speed climbs with it and the run lasts longer; three levels share a palette before the next one takes over.
    /// A level's place on the curve is its number alone, so writing one level again gives that level; numbers past
    /// the curve's end keep its top.
    /// </summary>
    public static LevelRecipe ForLevel(int number)
    {
        if (number < 1) throw new ArgumentOutOfRangeException(nameof(number), $"level {number} is not a level of the build list (1 or more)");
        float along = Math.Clamp((number - CurveFirst) / (float)(CurveLast - CurveFirst), 0f, 1f);
        float difficulty = 0.5f + 0.45f * along - (number % 5 == 0 ? 0.08f : 0f);
        var palette = Palettes[Math.Max(0, number - CurveFirst) / 3 % Palettes.Length];
        return Along(along, number, palette) with { Difficulty = Math.Clamp(difficulty, 0f, 1f) };
    }

    /// <summary>
    /// A level of the given difficulty with the speed, length and palette the curve gives that difficulty: below the
    /// curve's start it keeps the start's, above its top the top's.
    /// </summary>
    public static LevelRecipe ForDifficulty(float difficulty, int seed)
    {
        if (!(difficulty >= 0f && difficulty <= 1f)) throw new ArgumentOutOfRangeException(nameof(difficulty), $"difficulty {difficulty} is not between 0 and 1");
        float along = Math.Clamp((difficulty - 0.5f) / 0.45f, 0f, 1f);
        int nearest = CurveFirst + (int)MathF.Round(along * (CurveLast - CurveFirst));
        return Along(along, seed, Palettes[(nearest - CurveFirst) / 3 % Palettes.Length]) with { Difficulty = difficulty };
    }

    private static LevelRecipe Along(float along, int seed, string palette)
    {
        float speed = MathF.Round((10f + 3f * along) * 2f) / 2f;
        // The first generated levels are short, a run of half a minute, and the runs grow along the curve.
        float seconds = 30f + 18f * along;
        float length = MathF.Round(speed * seconds / 2f) * 2f;
        return new LevelRecipe(seed, speed, length, palette, 0.5f + 0.45f * along);
    }

    /// <summary>What is wrong with the recipe, naming the value and the range it must keep to; null when nothing is.</summary>
    public string? Problem()
    {
        if (Seed < 0) return $"seed {Seed} is below 0";
        if (!(Speed >= MinSpeed && Speed <= MaxSpeed)) return $"speed {Speed} is not between {MinSpeed} and {MaxSpeed}";
        if (!(Length >= MinLength && Length <= MaxLength)) return $"length {Length} is not between {MinLength} and {MaxLength}";
        if (!(Difficulty >= 0f && Difficulty <= 1f)) return $"difficulty {Difficulty} is not between 0 and 1";
        foreach (var kind in TrackObjectKinds.Generated)
            if (Density(kind) is var value && !(value >= 0f && value <= MaxDensity)) return $"{kind.Option!.Name} {value} is not between 0 and {MaxDensity}";
        if (Palette.Length == 0 || Palette.Length > 64 || !Palette.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return $"palette '{Palette}' is not a palette name (letters, digits, '-' and '_')";
        if (Patterns.IsEmpty) return "no patterns to lay the track from";
        if ((Patterns.Bits & ~TrackPatternSet.All.Bits) != 0) return $"patterns {Patterns.Bits} holds kinds that are not patterns";
        return null;
    }
}
