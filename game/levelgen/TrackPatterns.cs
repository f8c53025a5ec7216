using Platform;
using static Larkspan.Game.TrackObjectKinds;

namespace Larkspan.Game.LevelGeneration;

/// <summary>
/// The patterns a generated track is made of (declared, with the share each gets, in <see cref="TrackObjectKinds.Patterns"/>),
/// and the pieces they are laid with; each is laid from a z onwards and returns how far along it reaches:
/// a gate with two openings and something different behind each, a corridor of wall rows whose gap moves, a line of
/// enemies with one gap, a cluster of friends behind enemies, a trail of balls that leads across the track, and a
/// plain line of friends. Harder settings narrow the gaps and put more in the way; the recipe's densities scale how
/// many friends, enemies, walls and balls each pattern holds (below 1 a single piece is left out at that chance, so
/// at 1 nothing is drawn that the curve's levels do not draw).
/// </summary>
public sealed class TrackPatterns
{
    /// <summary>The track's inner half width, and the farthest the crowd's middle gets from the middle.</summary>
    public const float HalfWidth = 5f, Reach = 3.3f;

    private const float WallPiece = 1f;     // the widest one wall piece is drawn
    private const float EnemyStep = 1.2f;   // between enemies in a line
    private const float FriendStep = 1.6f;  // between friends one behind the other

    private readonly RandomSource _random;
    private readonly float _difficulty;
    private readonly LevelRecipe _recipe;
    private readonly int _mostBalls;

    /// <param name="mostBalls">Balls on the whole track at most: the patterns leave out the ones past it.</param>
    public TrackPatterns(RandomSource random, LevelRecipe recipe, int mostBalls)
    {
        _random = random;
        _recipe = recipe;
        _difficulty = recipe.Difficulty;
        _mostBalls = mostBalls;
    }

    public List<TrackPiece> Pieces { get; } = new();

    /// <summary>The balls placed so far, and the most the track takes.</summary>
    public int Balls => Pieces.Count(p => p.Kind == Ball);
    public int MostBalls => _mostBalls;

    /// <summary>From 0 (a level that teaches) to 1: how close, narrow and crowded the patterns are.</summary>
    public float Difficulty => _difficulty;

    /// <summary>The recipe the track is laid from, for its densities.</summary>
    public LevelRecipe Recipe => _recipe;

    /// <summary>The track's random draws: a pattern that draws from it keeps the same level for the same seed.</summary>
    public RandomSource Random => _random;

    /// <summary>A value between its easy and its hard end, by the difficulty.</summary>
    public float Lerp(float easy, float hard) => easy + (hard - easy) * _difficulty;

    /// <summary>-1 or 1, at even chances: which side of the track.</summary>
    public float Side() => _random.Value() < 0.5f ? -1f : 1f;

    /// <summary>How many pieces: between the easy and the hard count by the difficulty, scaled by a density, rounded either way.</summary>
    public int Count(float easy, float hard, float density) => Math.Max(0, (int)MathF.Round(Lerp(easy, hard) * density + _random.Range(-0.5f, 0.5f)));

    /// <summary>Whether a single piece is placed: always at a density of 1 or more, else at that chance.</summary>
    public bool Keep(float density) => density >= 1f || (density > 0f && _random.Value() < density);

    /// <summary>Pieces standing side by side about a middle, one enemy step apart.</summary>
    public void Row(TrackObjectKind kind, int count, float centre, float z)
    {
        for (int i = 0; i < count; i++) Add(kind, centre + (i - (count - 1) / 2f) * EnemyStep, z);
    }

    /// <summary>Two openings, one each side of a middle wall: friends behind one, a ball (and later enemies) behind the other.</summary>
    public float Gate(float z)
    {
        float open = Lerp(3.8f, 2.8f);
        float middle = Lerp(0.6f, 1.2f);
        WallRow(z, (-HalfWidth, -middle - open), (-middle, middle), (middle + open, HalfWidth));
        float side = Side(), centre = middle + open / 2f;
        int friends = Count(3f, 2f, _recipe.Density(Friend));
        for (int i = 0; i < friends; i++) Add(Friend, side * centre, z + 4f + i * FriendStep);
        if (Keep(_recipe.Density(Ball))) Add(Ball, -side * centre, z + 4f);
        if (_difficulty > 0.45f) Row(Enemy, (int)MathF.Round(2f * _recipe.Density(Enemy)), -side * centre, z + 7f);
        return z + 8f + friends * FriendStep;
    }

    /// <summary>Rows of wall one after another, each with a gap a little to the side of the last; a ball waits in each gap.</summary>
    public float Corridor(float z)
    {
        int rows = Math.Max(1, Count(2f, 4f, _recipe.Density(Wall)));
        float gap = Lerp(4.4f, 3.2f), spacing = Lerp(13f, 10f);
        float centre = _random.Range(-1.5f, 1.5f);
        for (int r = 0; r < rows; r++)
        {
            float zr = z + r * spacing;
            WallRow(zr, (-HalfWidth, centre - gap / 2f), (centre + gap / 2f, HalfWidth));
            if (r % 2 == 0 && Keep(_recipe.Density(Ball))) Add(Ball, centre, zr + 3f);
            float step = Side() * Lerp(1.6f, 2.6f);
            centre = Math.Clamp(centre + step, -Reach + gap / 2f - 1f, Reach - gap / 2f + 1f);
        }
        return z + (rows - 1) * spacing + 6f;
    }

    /// <summary>Enemies across the whole track but for one gap, with a friend standing in it.</summary>
    public float EnemyLine(float z)
    {
        float gap = Lerp(3.8f, 2.6f);
        float centre = _random.Range(-2.6f, 2.6f);
        for (float x = -HalfWidth + 0.6f; x <= HalfWidth - 0.6f + 1e-3f; x += EnemyStep)
            if (MathF.Abs(x - centre) > gap / 2f) Add(Enemy, x, z);
        if (Keep(_recipe.Density(Friend))) Add(Friend, centre, z + 3f);
        return z + 6f;
    }

    /// <summary>A cluster of friends just behind a few enemies: worth the loss of one or two members to reach.</summary>
    public float RiskCluster(float z)
    {
        float centre = _random.Range(-2.6f, 2.6f);
        Row(Enemy, Count(1.5f, 3f, _recipe.Density(Enemy)), centre, z);
        int friends = Count(4f, 5f, _recipe.Density(Friend));
        for (int i = 0; i < friends; i++) Add(Friend, centre + (i % 2 == 0 ? -0.5f : 0.5f), z + 3f + i / 2 * FriendStep);
        return z + 5f + friends / 2 * FriendStep;
    }

    /// <summary>Balls in a line that leads from one side across the track; later, an enemy waits where it ends.</summary>
    public float BallTrail(float z)
    {
        int balls = Math.Max(1, (int)MathF.Round(_random.Range(3, 6) * _recipe.Density(Ball)));
        float from = Side() * _random.Range(1.5f, 3f);
        float to = -from;
        for (int i = 0; i < balls; i++)
            Add(Ball, from + (to - from) * i / Math.Max(1, balls - 1), z + i * 4.5f);
        float end = z + (balls - 1) * 4.5f;
        if (_difficulty > 0.3f && Keep(_recipe.Density(Enemy))) Add(Enemy, to + MathF.Sign(to) * -0.2f, end + 4f);
        return end + 6f;
    }

    /// <summary>A few friends one behind the other in a lane.</summary>
    public float FriendLine(float z)
    {
        float x = _random.Range(-2.6f, 2.6f);
        int friends = Count(3f, 2f, _recipe.Density(Friend));
        for (int i = 0; i < friends; i++) Add(Friend, x, z + i * FriendStep);
        return z + friends * FriendStep + 2f;
    }

    /// <summary>A cage of friends to one side, more in it the harder the level; later, enemies stand guard before it.</summary>
    public float FriendCage(float z)
    {
        float x = Side() * _random.Range(1f, 2.6f);
        int friends = Math.Clamp((int)MathF.Round(Lerp(3f, 12f) + _random.Range(-1f, 1f)), 1, 60);
        if (_difficulty > 0.4f && Keep(_recipe.Density(Enemy))) Row(Enemy, 2, x, z);
        Add(Cage, x, z + 3f, Set("FriendCage", "friends", friends));
        return z + 6f;
    }

    /// <summary>
    /// A pair of gates across the track, one door each side. Easy ones put a gain beside a loss; harder ones a sum
    /// beside a multiplier (which is better hangs on the crowd's size) or two losses, the smaller one of a single member.
    /// </summary>
    public float ChoiceGate(float z)
    {
        int small = (int)MathF.Round(Lerp(2f, 4f) + _random.Range(-1f, 1f));
        // The gain grows faster than the loss beside it: the later levels are where a crowd swells.
        int large = small + _random.Range(1, 4) + (int)MathF.Round(Lerp(0f, 6f));
        float kind = _random.Value();
        var (a, b) = kind > _difficulty ? ((GateSign.Plus, large), (GateSign.Minus, small))
            : kind > _difficulty / 3f ? ((GateSign.Plus, large), (GateSign.Times, _random.Range(2, 4)))
            : ((GateSign.Minus, 1), (GateSign.Minus, _random.Range(2, 4)));
        if (Side() < 0f) (a, b) = (b, a);
        Add(TrackObjectKinds.Gate, 0f, z, FormattableString.Invariant(
            $"{{\"LeftDoor/GateDoor\": {{\"sign\": \"{a.Item1}\", \"amount\": {a.Item2}}}, \"RightDoor/GateDoor\": {{\"sign\": \"{b.Item1}\", \"amount\": {b.Item2}}}}}"));
        return z + 6f;
    }

    /// <summary>
    /// A crowd of enemies in a lane, more of them the harder the level, with room beside it to pass and a free friend
    /// there for the crowd that goes round.
    /// </summary>
    public float EnemyCrowd(float z)
    {
        int enemies = Math.Clamp((int)MathF.Round(Lerp(2f, 7f) + _random.Range(-1f, 1f)), 1, 60);
        float x = Side() * _random.Range(0.5f, 2.2f);
        Add(TrackObjectKinds.EnemyCrowd, x, z, Set("EnemyCrowd", "enemies", enemies));
        int rows = (enemies + 2) / 3;
        if (Keep(_recipe.Density(Friend))) Add(Friend, -MathF.Sign(x) * 2.8f, z + 2f);
        return z + rows * 0.5f + 7f;
    }

    // The "set" of a piece whose template's component takes one number of its own.
    private static string Set(string component, string field, int value) =>
        FormattableString.Invariant($"{{\"{component}\": {{\"{field}\": {value}}}}}");

    // A row of wall across the given spans (x from, to), each drawn as pieces no wider than one wall piece.
    private void WallRow(float z, params (float From, float To)[] spans)
    {
        foreach (var (from, to) in spans)
        {
            if (to - from < 0.2f) continue;
            int n = (int)MathF.Ceiling((to - from) / WallPiece - 1e-3f);
            float w = (to - from) / n;
            for (int i = 0; i < n; i++) Pieces.Add(new TrackPiece(Wall, from + w * (i + 0.5f), z, w));
        }
    }

    /// <summary>One piece at x (held on the track) and z, with its template's "set" if it has one; a ball past the track's most is left out.</summary>
    public void Add(TrackObjectKind kind, float x, float z, string? set = null)
    {
        if (kind == Ball && Balls >= _mostBalls) return;
        Pieces.Add(new TrackPiece(kind, Math.Clamp(x, -HalfWidth + 0.4f, HalfWidth - 0.4f), z, Set: set));
    }
}
