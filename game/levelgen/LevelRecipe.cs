namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// The few numbers a generated level is made from: its seed, speed and track length, its palette, and a difficulty
/// from 0 (a level that teaches) to 1 (the hardest the generator makes) that sets how close the patterns stand, how
/// narrow their gaps are and how many of them put enemies and walls in the way.
/// </summary>
public sealed record LevelRecipe(int Seed, float Speed, float Length, string Palette, float Difficulty)
{
    /// <summary>The palettes the game ships, in the order the level curve walks them.</summary>
    public static readonly string[] Palettes = ["Meadow", "Dunes", "Frost", "Blossom", "Night", "Ember"];

    /// <summary>The build-list numbers the level curve runs over: the hand-made levels come before it.</summary>
    public const int CurveFirst = 7, CurveLast = 36;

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
        float speed = MathF.Round((10f + 3f * along) * 2f) / 2f;
        float seconds = 36f + 12f * along;
        float length = MathF.Round(speed * seconds / 2f) * 2f;
        var palette = Palettes[Math.Max(0, number - CurveFirst) / 3 % Palettes.Length];
        return new LevelRecipe(number, speed, length, palette, Math.Clamp(difficulty, 0f, 1f));
    }
}
