using System.Globalization;
using Larkspan.Game;
using Larkspan.Game.Audio;
using Platform;
using Platform.Desktop;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// Makes the frame strips of docs/tools.md: one level played by the bot, the same play twice. First headless, to find the
/// frame of each moment by the sound the game asks for there (the first friend joining, the first member lost, the
/// finish line crossed, the meter stopped, the win); then in a 540x960 window with the game's own numbered captures
/// (<c>--screenshot-frames</c>, on the fixed clock), a few frames around each moment. The window's play is checked
/// against the headless one moment by moment, and each moment's frames are scaled down and put side by side in one
/// PNG. The same command makes the same strips.
/// </summary>
internal static class FrameStrips
{
    /// <summary>A moment: the sounds that mark it (the first of any of them), and the frames taken relative to it.</summary>
    private sealed record Moment(string Name, string[] Sounds, int[] Offsets, string What);

    // Offsets in frames of 1/60 s; 6 is a tenth of a second.
    private static readonly Moment[] Moments =
    [
        new("run", [TrackObjectKinds.Friend.Sound.Name], [-48, -36, -24, -12, 0], "the crowd running, up to the first friend joining"),
        new("hit", [TrackObjectKinds.Enemy.Sound.Name, TrackObjectKinds.Wall.Sound.Name], [-6, 0, 6, 12, 18], "the first member lost"),
        new("finish", [GameSounds.FinishCross], [60, 120, 165, 185, 215], "the crowd merging at the finish"),
        new("meter", [GameSounds.MeterGreen, GameSounds.MeterBlue, GameSounds.MeterRed], [-12, 0, 18, 48, 90], "the meter stopped"),
        new("win", [GameSounds.Win], [6, 18, 30, 42, 54], "the win card"),
    ];

    private const int Scale = 3;
    private const int Gap = 4;
    private const int PlayLimit = 60 * 300;
    // Frames played past the win before the probe stops.
    private const int AfterWin = 120;

    public static int Run(string[] args)
    {
        string output = "docs/strips";
        int level = 2;   // the first level where the bot loses a member
        ulong seed = 1;
        for (int i = 1; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when next is not null: output = next; i++; break;
                case "--level" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int l) && l >= 1: level = l; i++; break;
                case "--seed" when ulong.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s): seed = s; i++; break;
                default:
                    Console.Error.WriteLine($"strips: cannot use '{args[i]}'{(next is null ? "" : $" '{next}'")}; usage: strips [--out DIR] [--level N (1 or more)] [--seed N]");
                    return 2;
            }
        }

        var work = Directory.CreateTempSubdirectory("strips-");
        try
        {
            var found = Play(new LaunchOptions { Headless = true }, level, seed, Path.Combine(work.FullName, "probe"));
            if (found.Failure is { } probeFailure) return Fail(probeFailure);
            var frames = new Dictionary<Moment, int[]>();
            foreach (var m in Moments)
            {
                if (!found.At.TryGetValue(m.Name, out int at))
                    return Fail($"level {level} with seed {seed} never shows {m.What} ({string.Join(" or ", m.Sounds)} was not asked for); choose another with --level or --seed.");
                frames[m] = m.Offsets.Select(o => Math.Max(1, at + o)).ToArray();
            }

            var shot = Path.Combine(work.FullName, "frames", "frame.png");
            var all = frames.Values.SelectMany(f => f).Distinct().Order().ToArray();
            var seen = Play(new LaunchOptions { ScreenshotPath = shot, ScreenshotFrames = all }, level, seed, Path.Combine(work.FullName, "window"));
            if (seen.Failure is { } windowFailure) return Fail(windowFailure);
            // Every moment's own frame is among those captured, so the window's play reached each of them.
            foreach (var m in Moments)
                if (seen.At.TryGetValue(m.Name, out int w) ? w != found.At[m.Name] : true)
                    return Fail($"the window's play parted from the headless one: {m.What} came {(seen.At.ContainsKey(m.Name) ? $"at frame {w}" : "never")}, not at frame {found.At[m.Name]}.");

            Directory.CreateDirectory(output);
            foreach (var m in Moments)
            {
                var file = Path.Combine(output, m.Name + ".png");
                Compose(frames[m].Select(f => ScreenCapture.FramePath(shot, f)).ToArray(), file);
                Console.WriteLine($"{file}: {m.What}, frames {string.Join(", ", frames[m])} ({new FileInfo(file).Length / 1024} KB)");
            }
            return 0;
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("strips: " + why);
        return 1;
    }

    private sealed record Played(Dictionary<string, int> At, string? Failure);

    /// <summary>Plays the level through the game's launcher with the bot, noting the frame of each moment's first sound.</summary>
    private static Played Play(LaunchOptions how, int level, ulong seed, string data)
    {
        var at = new Dictionary<string, int>();
        int frame = 0, lastRequest = 0, winAt = -1;
        void Watch(Engine engine)
        {
            frame++;
            foreach (var r in engine.Audio.Requests)
            {
                if (r.Frame <= lastRequest || r.Name is null) continue;
                foreach (var m in Moments)
                    if (m.Sounds.Contains(r.Name)) at.TryAdd(m.Name, frame);
            }
            lastRequest = engine.Time.FrameCount;
            if (winAt < 0 && at.ContainsKey("win")) winAt = frame;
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
        }, TextWriter.Null, error, hooks: new Watching(Watch));
        return new Played(at, code == 0 ? null : $"the game ended with exit code {code}: {error}");
    }

    // The strips watch each frame, and let the bot look at the win screen long enough for its card to be captured.
    private sealed class Watching(Action<Engine> afterFrame) : IPlayHooks
    {
        public void AfterFrame(Engine engine) => afterFrame(engine);
        public float BotWinScreenSeconds => 2f;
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
