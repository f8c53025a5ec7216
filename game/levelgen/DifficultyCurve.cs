using System.Globalization;

namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// What the measured difficulty curve must look like, level by level of the build list: the human-like player's
/// win rate may rise a little from one level to the next (a breather) but not by much, falls gently, and past the
/// first few levels (which teach, and may be won every time) never sits at always or never won, but for a later
/// level that teaches a new kind; the bot wins every level. Also the target the generated levels are fitted to.
/// </summary>
public static class DifficultyCurve
{
    /// <summary>The levels that teach, the hand-made first four: 1 to this one may be won every time.</summary>
    public const int TeachingLevels = 4;

    /// <summary>The most a level's win rate may lie below the next level's: more, and it is much harder than the one after it.</summary>
    public const double MostRise = 0.12;

    /// <summary>The most the win rate may fall from one level to the next.</summary>
    public const double MostFall = 0.15;

    /// <summary>The fitted curve: the win rate the generated levels aim at, falling evenly from the first to the
    /// last, a little higher on every fifth level so a run of harder levels ends in a breather.</summary>
    public const double EasiestWin = 0.93, HardestWin = 0.50, Breather = 0.03;

    public static double Target(int level)
    {
        double along = Math.Clamp((level - LevelRecipe.CurveFirst) / (double)(LevelRecipe.CurveLast - LevelRecipe.CurveFirst), 0, 1);
        return EasiestWin + (HardestWin - EasiestWin) * along + (level % 5 == 0 ? Breather : 0);
    }

    /// <summary>
    /// What is wrong with a measured curve, one list of notes per level (index 0 is level 1): the win rates as
    /// fractions, whether the bot won each level, and the later levels that teach a new kind (<paramref name="teaching"/>,
    /// build-list numbers). Such a level is meant to be easy: like the first four it may be won every time, and it may
    /// stand above the curve, so the levels either side of it are held to the steps between them as well as to it; it
    /// may not be much harder than the next level, nor the level before it fall steeply to it.
    /// </summary>
    public static List<string>[] Problems(IReadOnlyList<double> win, IReadOnlyList<bool> botWins, IReadOnlyCollection<int>? teaching = null)
    {
        if (win.Count != botWins.Count) throw new ArgumentException($"{win.Count} win rates but {botWins.Count} bot results");
        bool Teaches(int i) => teaching?.Contains(i + 1) == true;
        var notes = new List<string>[win.Count];
        for (int i = 0; i < win.Count; i++)
        {
            int level = i + 1;
            var note = notes[i] = new List<string>();
            if (!botWins[i]) note.Add("the bot does not win it");
            if (win[i] <= 0) note.Add("never won");
            else if (win[i] >= 1 && level > TeachingLevels && !Teaches(i)) note.Add("always won");
            if (i + 1 < win.Count)
            {
                double step = win[i + 1] - win[i];
                if (step > MostRise + 1e-9 && !Teaches(i + 1)) note.Add(Points("much harder than the next", step));
                if (-step > MostFall + 1e-9 && !Teaches(i)) note.Add(Points("falls steeply to the next", -step));
            }
            if (!Teaches(i) && i + 1 < win.Count && Teaches(i + 1))
            {
                int after = i + 1;
                while (after < win.Count && Teaches(after)) after++;
                if (after < win.Count)
                {
                    double step = win[after] - win[i];
                    if (step > MostRise + 1e-9) note.Add(Points($"much harder than level {after + 1}", step));
                    if (-step > MostFall + 1e-9) note.Add(Points($"falls steeply to level {after + 1}", -step));
                }
            }
        }
        return notes;
    }

    private static string Points(string what, double step) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} ({step * 100:0} points)");
}
