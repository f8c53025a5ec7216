using System.Globalization;
using Larkspan.Game;
using Bench.Game.Strips;
using Larkspan.Game.Audio;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.LevelGeneration;
using Platform;
using Platform.Data;
using Platform.Hosting;
using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// Makes the frame strips of docs/tools.md. Five moments of one level played by the bot (the first friend joining, the
/// first member lost, the finish line crossed, the meter stopped, the win), and one strip for each kind a level of
/// the table teaches, on that level: the crowd meeting the kind for the first time. Each level is played twice, the
/// same play: first headless, to find each moment's frames from what the game does (the sounds it asks for, where
/// the crowd and the kind's objects stand); then in a 540x960 window with the game's own numbered captures
/// (<c>--screenshot-frames</c>, on the fixed clock) of those frames. The window's play is checked against the
/// headless one moment by moment, and each moment's frames are scaled down and put side by side in one PNG. The
/// same command makes the same strips.
/// </summary>
internal static class FrameStrips
{
    // Offsets in frames of 1/60 s; 6 is a tenth of a second.
    private static StripMoment[] LevelMoments() =>
    [
        new SoundMoment("run", "the crowd running, up to the first friend joining", [TrackObjectKinds.Friend.Sound.Name], new([-48, -36, -24, -12, 0])),
        new SoundMoment("hit", "the first member lost", [TrackObjectKinds.Enemy.Sound.Name, TrackObjectKinds.Wall.Sound.Name], new([-6, 0, 6, 12, 18])),
        new SoundMoment("finish", "the crowd merging at the finish", [GameSounds.FinishCross], new([60, 120, 165, 185, 215])),
        new SoundMoment("meter", "the meter stopped", [GameSounds.MeterGreen, GameSounds.MeterBlue, GameSounds.MeterRed], new([-12, 0, 18, 48, 90])),
        new SoundMoment("win", "the win card", [GameSounds.Win], new([6, 18, 30, 42, 54])),
    ];

    /// <summary>How a kind's strip is framed and what it shows; a kind not listed gets <see cref="AnyKind"/>.</summary>
    /// <summary>How much of a meeting a kind's strip needs to show.</summary>
    private enum Meets
    {
        /// <summary>The crowd reaching one is enough (crossing a sliding wall's path, a bridge).</summary>
        Reach,
        /// <summary>The crowd touches one (a cage opened, a gate chosen, enemies fought).</summary>
        Touch,
        /// <summary>The crowd's middle runs over the one it touches, not only an edge of it.</summary>
        Over,
    }

    /// <summary>How a kind's strip is framed, what it shows and how much of a meeting it needs; a kind not listed gets <see cref="AnyKind"/>.</summary>
    private static readonly Dictionary<TrackObjectKind, (string What, StripFraming Framing, Meets Needs)> Kinds = new()
    {
        [TrackObjectKinds.Cage] = ("the crowd reaching a cage, which opens, and the friends freed joining", new([-24, -6, 6, 18, 40]), Meets.Touch),
        [TrackObjectKinds.Gate] = ("the crowd choosing a gate and its count changing", new([-30, -12, 0, 12, 36]), Meets.Touch),
        [TrackObjectKinds.Pad] = ("the crowd hitting a speed pad", new([-18, 0, 12, 30, 54]), Meets.Touch),
        [TrackObjectKinds.EnemyCrowd] = ("the crowd meeting a crowd of enemies, the two falling away pair by pair", new([-18, 0], Between: 2, FromEnd: [0]), Meets.Touch),
        [TrackObjectKinds.SlidingWall] = ("the crowd crossing the path of a sliding wall", new([-36, -18, 0], FromEnd: [0, 15]), Meets.Reach),
        [TrackObjectKinds.Gap] = ("the crowd crossing a gap on its narrow bridge", new([-18, 0], Between: 2, FromEnd: [0]), Meets.Reach),
        [TrackObjectKinds.Slow] = ("the crowd running into a slow patch", new([-18, 0, 12, 30, 54]), Meets.Over),
    };

    private static readonly (string What, StripFraming Framing, Meets Needs) AnyKind = ("the crowd meeting it", new([-24, -8, 0, 12, 30]), Meets.Reach);

    // The human-like players tried, seeds from the strips' seed on, when the bot steers round every one of a kind
    // that its strip needs touched.
    private const int HumanSeeds = 32;

    private const int Scale = 3;
    private const int Gap = 4;
    private const int PlayLimit = 60 * 300;
    // Frames played past the win before the probe stops.
    private const int AfterWin = 120;
    // Where the five moments are looked for when no level is given: the first level from this one on that shows them all.
    private const int FirstLevel = 1;

    /// <summary>One level to play, by the bot or a human-like player, and the strips it gives; each play makes its moments afresh.</summary>
    private sealed record Plan(int Level, Func<StripMoment[]> Moments, PlayerHandicap? Player = null);

    public static int Run(string[] args)
    {
        string output = "docs/strips";
        int? level = null;
        ulong seed = 1;
        var only = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when next is not null: output = next; i++; break;
                case "--level" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int l) && l >= 1: level = l; i++; break;
                case "--seed" when ulong.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s): seed = s; i++; break;
                case { } name when !name.StartsWith('-'): only.Add(name); break;
                default:
                    Console.Error.WriteLine($"strips: cannot use '{args[i]}'{(next is null ? "" : $" '{next}'")}; usage: strips [NAME ...] [--out DIR] [--level N (1 or more)] [--seed N]");
                    return 2;
            }
        }

        // The content the launcher plays when given none.
        var content = Path.Combine(AppContext.BaseDirectory, "assets");
        var taught = LevelTable.Read(new ContentFolder(content)).Teaches;
        var names = LevelMoments().Select(m => m.Name).Concat(taught.Values.Select(k => k.Option!.Name)).ToArray();
        if (only.FirstOrDefault(n => !names.Contains(n)) is { } unknown)
        {
            Console.Error.WriteLine($"strips: there is no strip '{unknown}'; the strips are {string.Join(", ", names)}");
            return 2;
        }
        bool Wanted(string name) => only.Count == 0 || only.Contains(name);

        var work = Directory.CreateTempSubdirectory("strips-");
        try
        {
            var plans = new List<Plan>();
            if (LevelMoments().Any(m => Wanted(m.Name)))
            {
                var moments = () => LevelMoments().Where(m => Wanted(m.Name)).ToArray();
                if (level is { } l) plans.Add(new Plan(l, moments));
                else if (FirstShowing(content, moments, seed, work.FullName) is { } first) plans.Add(first);
                else return Fail($"no level from {FirstLevel} on shows all of {string.Join(", ", moments().Select(m => m.Name))} with seed {seed}; choose one with --level or another --seed.");
            }
            foreach (var (taughtOn, kind) in taught)
            {
                if (!Wanted(kind.Option!.Name)) continue;
                if (Touching(taughtOn, kind, seed, work.FullName) is { } plan) plans.Add(plan);
                else return Fail($"neither the bot nor {HumanSeeds} human-like players from seed {seed} touch a {kind.Tag} on level {taughtOn}, where it is taught; try another --seed.");
            }

            Directory.CreateDirectory(output);
            foreach (var plan in plans)
                if (Make(plan, seed, work.FullName, output) is { } failure) return Fail(failure);
            return 0;
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static KindMoment KindStrip(TrackObjectKind kind)
    {
        var (what, framing, _) = Kinds.GetValueOrDefault(kind, AnyKind);
        return new KindMoment(kind.Option!.Name, what, kind, framing);
    }

    // The kind's strip on the level that teaches it: the bot's play, or when the strip needs the crowd to touch one
    // (or run over it) and the bot does not, the first human-like player's that does; null when none of them does.
    private static Plan? Touching(int level, TrackObjectKind kind, ulong seed, string work)
    {
        var bot = new Plan(level, () => [KindStrip(kind)]);
        var needs = Kinds.GetValueOrDefault(kind, AnyKind).Needs;
        if (needs == Meets.Reach) return bot;
        for (int i = -1; i < HumanSeeds; i++)
        {
            var plan = i < 0 ? bot : bot with { Player = PlayerHandicap.Casual(seed + (ulong)i) };
            var moment = KindStrip(kind);
            if (Play(new LaunchOptions { Headless = true }, plan, seed, Path.Combine(work, $"touch{level}-{i}"), [moment]) is null && moment.Touched && (needs != Meets.Over || moment.RanOver)) return plan;
        }
        return null;
    }

    // The first level from FirstLevel on whose play shows every one of the moments; null when none of the build list's does.
    private static Plan? FirstShowing(string content, Func<StripMoment[]> moments, ulong seed, string work)
    {
        int levels;
        using (var probe = HeadlessHost.ForContent(content)) levels = probe.Engine.Scenes.SceneCountInBuildSettings - 1;
        for (int level = FirstLevel; level <= levels; level++)
        {
            var seen = moments();
            var played = Play(new LaunchOptions { Headless = true }, new Plan(level, moments), seed, Path.Combine(work, $"find{level}"), seen);
            if (played is null && seen.All(m => m.Start is not null)) return new Plan(level, moments);
        }
        return null;
    }

    /// <summary>Plays the plan's level headless and in the window, and writes its strips; the failure, if any.</summary>
    private static string? Make(Plan plan, ulong seed, string work, string output)
    {
        var found = plan.Moments();
        if (Play(new LaunchOptions { Headless = true }, plan, seed, Path.Combine(work, $"probe{plan.Level}"), found) is { } probeFailure) return probeFailure;
        if (found.FirstOrDefault(m => m.Start is null) is { } missing)
            return $"level {plan.Level} with seed {seed} never shows {missing.What} {missing.Missing}; choose another with --level or --seed.";
        var frames = found.ToDictionary(m => m.Name, m => m.Frames());

        var shot = Path.Combine(work, $"frames{plan.Level}", "frame.png");
        var all = frames.Values.SelectMany(f => f).Distinct().Order().ToArray();
        var seen = plan.Moments();
        if (Play(new LaunchOptions { ScreenshotPath = shot, ScreenshotFrames = all }, plan, seed, Path.Combine(work, $"window{plan.Level}"), seen) is { } windowFailure) return windowFailure;
        // Every moment's own frame is among those captured, so the window's play reached each of them.
        for (int i = 0; i < found.Length; i++)
            if (seen[i].Start != found[i].Start)
                return $"the window's play of level {plan.Level} parted from the headless one: {found[i].What} came {(seen[i].Start is { } w ? $"at frame {w}" : "never")}, not at frame {found[i].Start}.";

        foreach (var m in found)
        {
            var file = Path.Combine(output, m.Name + ".png");
            Compose(frames[m.Name].Select(f => ScreenCapture.FramePath(shot, f)).ToArray(), file);
            Console.WriteLine($"{file}: level {plan.Level}, {(plan.Player is { } p ? $"the human-like player of seed {p.Seed}" : "the bot")}, {m.What}, frames {string.Join(", ", frames[m.Name])} ({new FileInfo(file).Length / 1024} KB)");
        }
        return null;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("strips: " + why);
        return 1;
    }

    /// <summary>Plays the plan's level through the game's launcher, the moments watching every frame; the failure, if any.</summary>
    private static string? Play(LaunchOptions how, Plan plan, ulong seed, string data, StripMoment[] moments)
    {
        int level = plan.Level;
        int frame = 0, lastRequest = 0, winAt = -1;
        var sounds = new HashSet<string>();
        void Watch(Engine engine)
        {
            frame++;
            sounds.Clear();
            foreach (var r in engine.Audio.Requests)
                if (r.Frame > lastRequest && r.Name is not null) sounds.Add(r.Name);
            lastRequest = engine.Time.FrameCount;
            foreach (var m in moments) m.See(engine, frame, sounds);
            if (winAt < 0 && sounds.Contains(GameSounds.Win)) winAt = frame;
            if (winAt >= 0 && frame - winAt >= AfterWin && how.ScreenshotFrames.Count == 0) engine.Application.Quit();
        }
        var error = new StringWriter();
        int code = GameLauncher.Run(how with
        {
            Level = level,
            Seed = seed,
            Autoplay = true,
            ResetProgress = true,
            DataDirectory = data,
            Frames = how.ScreenshotFrames.Count > 0 ? null : PlayLimit,
        }, TextWriter.Null, error, hooks: new Watching(Watch, plan.Player));
        return code == 0 ? null : $"the game ended with exit code {code} on level {level}: {error}";
    }

    // The strips watch each frame, and let the bot look at the win screen long enough for its card to be captured.
    private sealed class Watching(Action<Engine> afterFrame, PlayerHandicap? player) : IPlayHooks
    {
        public void AfterFrame(Engine engine) => afterFrame(engine);
        public float BotWinScreenSeconds => 2f;
        public PlayerHandicap? BotHandicap => player;
    }

    /// <summary>The frames scaled down and laid side by side, a dark gap between them, in one PNG.</summary>
    private static void Compose(string[] frames, string file)
    {
        var images = frames.Select(f =>
        {
            var image = Raylib.LoadImage(f);
            if (image.Width == 0) throw new IOException($"The capture '{f}' was not written or cannot be read.");
            Raylib.ImageResize(ref image, image.Width / Scale, image.Height / Scale);
            return image;
        }).ToArray();
        try
        {
            int w = images[0].Width, h = images[0].Height;
            var strip = Raylib.GenImageColor(images.Length * w + (images.Length - 1) * Gap, h, new Raylib_cs.Color(24, 26, 32, 255));
            try
            {
                for (int i = 0; i < images.Length; i++)
                    Raylib.ImageDraw(ref strip, images[i], new Rectangle(0, 0, w, h), new Rectangle(i * (w + Gap), 0, w, h), Raylib_cs.Color.White);
                Raylib.ImageFormat(ref strip, PixelFormat.UncompressedR8G8B8);
                if (!Raylib.ExportImage(strip, Path.GetFullPath(file))) throw new IOException($"Could not write the strip '{file}'.");
            }
            finally
            {
                Raylib.UnloadImage(strip);
            }
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
