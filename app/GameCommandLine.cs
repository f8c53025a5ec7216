/*
 * Turns the argument list into a LaunchOptions and passes it to the run callback given to the
 * constructor. Parsing has two stages: an option's own parser checks its text and reports through
 * Fail, then the root command's validator checks the options against each other. Invoke prints
 * whatever errors they left and stops; with none, it lets the root's action call Read, which takes
 * the typed values, makes paths absolute against the start folder and builds the level recipe when
 * one is asked for. Options left out mostly stay null, so that later code can tell them from a
 * given 0 and choose the default itself.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Larkspan.Game.LevelGeneration;

namespace Larkspan.Game;

/// <summary>
/// The executable's options. Parsing only checks each value on its own; checks that need the content (a level
/// number against the build list) are the launcher's. Every problem is a usage error with exit code 2.
/// </summary>
internal sealed class GameCommandLine
{
    private readonly Option<bool> _headless = new("--headless") { Description = "Run the game loop without a window (fixed 1/60 s steps, as fast as possible)." };
    /// <summary>
    /// The minimum of 1 refuses --frames 0; left out, the value is null.
    /// </summary>
    private readonly Option<int?> _frames = Whole("--frames", 1, "Stop after N frames.");
    private readonly Option<string?> _screenshot = PathOption("--screenshot", "PATH", "Save the last frame as a PNG at PATH (needs the window).");
    /// <summary>
    /// FrameList answers null for a bad list, which leads on to Fail. Fail returns null as well, so
    /// it is the error it records, not the value, that stops the run.
    /// </summary>
    private readonly Option<int[]?> _screenshotFrames = new("--screenshot-frames")
    {
        Description = "With --screenshot PATH, save frames N1, N2, ... (counted from 1) instead of the last one, each as PATH with its number added (shot.png: shot-00120.png); "
            + "the game then steps a fixed 1/60 s a frame, so a frame number is the same moment on every run, and stops after the last one listed unless --frames says otherwise.",
        HelpName = "N1,N2,...",
        CustomParser = r => FrameList(Token(r)) ?? Fail<int[]?>(r, "--screenshot-frames expects frame numbers of 1 or more separated by commas"),
    };
    private readonly Option<string?> _dataDir = PathOption("--data-dir", "DIR", "Keep progress, logs and screenshots in DIR instead of the user's data folder.");
    private readonly Option<string?> _content = PathOption("--content", "DIR", "Play the content folder DIR instead of the assets next to the executable.");
    private readonly Option<bool> _resetProgress = new("--reset-progress") { Description = "Forget the stored progress before starting." };
    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+1" and "1,000" are refused. The whole ulong
    /// range passes here; the lower limit for a level's seed depends on --generate-level being
    /// given, so the validator checks it.
    /// </summary>
    private readonly Option<ulong?> _seed = new("--seed")
    {
        Description = "Seed the random generator (levels drawn at random, effects); with --generate-level, the level's seed (0 to 2147483647).",
        HelpName = "N",
        CustomParser = r => ulong.TryParse(Token(r), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : Fail<ulong?>(r, "--seed expects a whole number of 0 or more"),
    };
    /// <summary>
    /// Only the lower bound is checked, as the number of scenes is not known until the engine has
    /// read the content; GameLauncher.Prepare refuses a number past the end.
    /// </summary>
    private readonly Option<int?> _level = Whole("--level", 0, "Start at build-list scene N instead of the start-up scene.");
    private readonly Option<bool> _watch = new("--watch") { Description = "Reload the current level when one of its files (or a template or asset it uses) changes; an error is shown and the last good version keeps playing." };
    private readonly Option<bool> _autoplay = new("--autoplay") { Description = "Let the bot play the levels." };
    private readonly Option<bool> _validate = new("--validate") { Description = "Check the content files and exit (0: all good, 1: problems found)." };
    private readonly Option<string?> _record = PathOption("--record", "FILE", "Write the seed and every frame's input of this play to FILE; the run ends by printing its state hash.");
    private readonly Option<string?> _replay = PathOption("--replay", "FILE", "Play the recording FILE back headless and print the state hash it ends with.");
    private readonly Option<string?> _hashTrace = PathOption("--hash-trace", "FILE", "With --record, write every frame's state hash to FILE. With --replay, compare the replay frame by frame with the trace FILE holds (its own trace goes to FILE.replayed) and name the first frame that differs.");
    private readonly Option<bool> _verbose = new("--verbose") { Description = "Show every log line in the terminal, not only warnings and errors (the log file always has them all)." };
    /// <summary>
    /// Both ends come from one TryRange call, and the error text takes its wording from the same
    /// class, so the accepted form and its description are changed in one place.
    /// </summary>
    private readonly Option<(int First, int Last)?> _generateLevels = new("--generate-levels")
    {
        Description = "Write build-list levels FROM to TO into the content folder given with --content (scenes/levelN.scene.json) and its build list, each from its row of the folder's generated-levels.json or, past the table, from the level curve, then exit. Hand-made levels and files the generator did not write are never written over.",
        HelpName = "FROM-TO",
        CustomParser = r => LevelGeneration.LevelGenerationCommand.TryRange(Token(r), out int first, out int last)
            ? (first, last)
            : Fail<(int, int)?>(r, $"--generate-levels expects {LevelGeneration.LevelGenerationCommand.RangeUsage}"),
    };
    private readonly Option<string?> _generateLevel = new("--generate-level")
    {
        Description = "Write one level from the options below (and the level curve for those left out) at SCENE, a path inside the content folder given with --content, then exit. A file there that the generator did not write is not written over.",
        HelpName = "SCENE",
        CustomParser = r =>
        {
            var value = Token(r);
            // The path is later taken inside the content folder, so a rooted one or one with a
            // ".." part is refused. Splitting at both slashes gives the same answer on every
            // system. Only a whole part counts: "scenes/../a.scene.json" fails,
            // "scenes/a..b.scene.json" passes. A leading "--" means the next option was taken for
            // the value.
            return value.EndsWith(".scene.json", StringComparison.Ordinal) && !Path.IsPathRooted(value) && !value.StartsWith("--", StringComparison.Ordinal)
                && !value.Split('/', '\\').Contains("..")
                ? value
                : Fail<string?>(r, "--generate-level expects a scene path inside the content folder, ending in .scene.json (scenes/mine.scene.json)");
        },
    };
    /// <summary>
    /// This and the other recipe numbers stay null when left out, which is how Recipe knows to take
    /// the curve's value instead.
    /// </summary>
    private readonly Option<float?> _speed = Number("--speed", LevelRecipe.MinSpeed, LevelRecipe.MaxSpeed, "S", "With --generate-level: the runner's speed along the track.");
    private readonly Option<float?> _length = Number("--length", LevelRecipe.MinLength, LevelRecipe.MaxLength, "L", "With --generate-level: the track's length from the runner's start to the finish line.");
    private readonly Option<float?> _difficulty = Number("--difficulty", 0f, 1f, "D", "With --generate-level: how close the patterns stand, how narrow their gaps are and how many put enemies and walls in the way; the speed, length and palette left out follow the level curve at it (default 0.5, the curve's start).");
    /// <summary>
    /// There is no parser of its own here: the name is checked in the root validator, through
    /// LevelRecipe, and only when --generate-level is given.
    /// </summary>
    private readonly Option<string?> _palette = new("--palette")
    {
        Description = "With --generate-level: the palette, a palettes/NAME.asset.json of the content (Meadow, Dunes, Frost, Blossom, Night, Ember ship).",
        HelpName = "NAME",
    };
    // One density for each kind the generator places: --friends X, --enemies X, ...
    private readonly (TrackObjectKind Kind, Option<float?> Option)[] _densities =
        [.. TrackObjectKinds.Generated.Select(k => (k, Number("--" + k.Option!.Name, 0f, LevelRecipe.MaxDensity, "X", "With --generate-level: " + k.Option.Help)))];
    /// <summary>
    /// "is var names" always matches and only names the split array for the next test. The list is
    /// refused when Parse gives no set and also when it gives an empty one, so a parsed value holds
    /// at least one pattern.
    /// </summary>
    private readonly Option<TrackPatternSet?> _patterns = new("--patterns")
    {
        Description = $"With --generate-level: the patterns the track is laid from, comma-separated (default all): {string.Join(", ", TrackPatternSet.AllNames)}.",
        HelpName = "LIST",
        CustomParser = r => Token(r).Split(',') is var names && TrackPatternSet.Parse(names, out _) is { IsEmpty: false } set
            ? set
            : Fail<TrackPatternSet?>(r, $"--patterns expects pattern names separated by commas, from {string.Join(", ", TrackPatternSet.AllNames)}"),
    };
    /// <summary>
    /// Enum.TryParse also reads numbers, so two more tests are needed: IsDefined refuses a number
    /// that no member has, and int.TryParse refuses one that a member does have. The default
    /// factory supplies Auto when the option is left out, so Read gets a value without a null case.
    /// </summary>
    private readonly Option<WindowAntialias> _antialias = new("--antialias")
    {
        Description = "Multisampled edges: auto (on where the graphics card draws, off on a software renderer), on or off.",
        HelpName = "auto|on|off",
        DefaultValueFactory = _ => WindowAntialias.Auto,
        CustomParser = r => Enum.TryParse<WindowAntialias>(Token(r), ignoreCase: true, out var v) && Enum.IsDefined(v) && !int.TryParse(Token(r), out _)
            ? v
            : Fail<WindowAntialias>(r, "--antialias expects auto, on or off"),
    };
    private readonly Option<bool> _analyticsReport = new("--analytics-report") { Description = "Print the level starts, restarts, completions and fails recorded in the data folder, then exit." };

    // The folder relative paths on the command line are taken from.
    private readonly string _startFolder;

    /// <param name="startFolder">
    /// The folder the game was started from, which relative paths are taken from; the working directory by default.
    /// Given by a caller that may change the working directory while the options are read (the window is made in
    /// the data folder, beside the reading).
    /// </param>
    public GameCommandLine(Func<LaunchOptions, int> run, string? startFolder = null)
    {
        // Taken once, here, so that a later change of the working directory does not move the
        // paths Full resolves.
        _startFolder = startFolder ?? Environment.CurrentDirectory;
        Root = new RootCommand("Crowd Runner: steer a growing crowd of friends down the track and launch the finish ball.");
        // An option is recognised only if it is in this list. A new one needs its field, an entry
        // here (or in RecipeOptions) and a place in Read or Recipe, or its value goes nowhere.
        Option[] options = [_headless, _frames, _screenshot, _screenshotFrames, _dataDir, _content, _resetProgress, _seed, _level, _watch, _autoplay, _validate, _generateLevels, _generateLevel, .. RecipeOptions(), _analyticsReport, _record, _replay, _hashTrace, _verbose, _antialias];
        foreach (var option in options) Root.Add(option);
        // The rules between options. Each check adds its error and goes on to the next, so several
        // broken rules are reported in one run.
        Root.Validators.Add(r =>
        {
            // Only the presence and the raw text of an option are read here: the value of one that failed its own
            // check cannot be taken, and that failure is already reported.
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            // The value is read here, not just the presence, so "--headless false" together with
            // --screenshot is allowed.
            if (r.GetValue(_headless) && Given(_screenshot))
                r.AddError("--screenshot needs the window; it cannot be used with --headless.");
            // A blank path or one starting with "--" is skipped because PathOption has already
            // refused it, and a second message about .png would only confuse. The ending is
            // compared without case, so shot.PNG passes.
            if (r.GetResult(_screenshot)?.Tokens is [{ Value: var shot }] && !string.IsNullOrWhiteSpace(shot) && !shot.StartsWith("--", StringComparison.Ordinal)
                && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot saves a PNG; the path must end in .png, not '{Path.GetFileName(shot)}'.");
            if (Given(_screenshotFrames) && !Given(_screenshot))
                r.AddError("--screenshot-frames names the frames to save; name the files with --screenshot PATH.");
            // Both options are read again from their raw text, and the check is passed over when
            // either cannot be read. With --frames 125, the list 120,130 is refused and names
            // frame 130; with --frames 130 it passes, since the last frame played can still be
            // saved.
            if (FrameList(RawToken(r, _screenshotFrames)) is { } shots && int.TryParse(RawToken(r, _frames), NumberStyles.None, CultureInfo.InvariantCulture, out int last)
                && shots.Max() > last)
                r.AddError($"--screenshot-frames lists frame {shots.Max()}, after the last frame the run plays (--frames {last}).");
            if (Given(_hashTrace) && !Given(_record) && !Given(_replay))
                r.AddError("--hash-trace traces a recorded or a replayed play; use it with --record or --replay.");
            // Both commands write files, so the content folder has to be named: without this rule
            // the launcher would fall back to the assets beside the executable and write there.
            foreach (var generate in new Option[] { _generateLevels, _generateLevel })
                if (Given(generate) && !Given(_content))
                    r.AddError($"{generate.Name} writes into a content folder: name it with --content DIR (the repository's is game/assets).");
            if (Given(_generateLevels) && Given(_seed))
                r.AddError("--generate-levels takes each level's seed from the content's generated-levels.json (or the level curve); --seed sets the seed of --generate-level.");
            if (Given(_generateLevels) && Given(_generateLevel))
                r.AddError("--generate-levels and --generate-level are two commands; use one at a time.");
            // --seed is not one of the recipe options, because it also seeds an ordinary play; its
            // rules for the two generate commands stand on their own.
            foreach (var option in RecipeOptions())
                if (Given(option) && !Given(_generateLevel)) r.AddError($"{option.Name} is a setting of the level --generate-level writes; use it with --generate-level.");
            if (Given(_generateLevel))
            {
                // Recipe casts the seed to int, so the upper limit has to be held here: 3000000000
                // would turn into -1294967296. Text that is no number at all is passed over, as
                // the option's own parser has reported it.
                if (!Given(_seed)) r.AddError("--generate-level needs --seed N, the level's seed (0 to 2147483647): the same seed and settings write the same file.");
                else if (r.GetResult(_seed)?.Tokens is [{ Value: var seed }] && ulong.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > int.MaxValue)
                    r.AddError($"--seed: a level's seed is a whole number from 0 to 2147483647, not '{seed}'.");
                // A throwaway recipe puts the name through LevelRecipe's own check. Its other
                // arguments are constants, so the outcome depends on the palette text alone and
                // not on other options that may have failed.
                if (r.GetResult(_palette)?.Tokens is [{ Value: var palette }] && (new LevelRecipe(0, LevelRecipe.MinSpeed, LevelRecipe.MinLength, palette, 0f).Problem() is { } bad))
                    r.AddError($"--palette: {bad}.");
            }
            // --hash-trace is not in the list below: with a replay it names the trace to compare
            // against.
            if (Given(_replay))
            {
                // The recording fixes the seed, the first scene, the stored progress and every input.
                foreach (var option in new Option[] { _record, _autoplay, _seed, _level, _resetProgress, _screenshot, _screenshotFrames, _frames })
                    if (Given(option)) r.AddError($"--replay plays back what the recording holds; it cannot be used with {option.Name}.");
            }
        });
        // Reached only through result.Invoke, after a parse without errors. The number run returns
        // becomes the exit code; --help and --version have actions of their own and do not get
        // here.
        Root.SetAction(result => run(Read(result)));
    }

    public RootCommand Root { get; }

    // The settings of the level --generate-level writes, in the order the help lists them.
    private Option[] RecipeOptions() => [_speed, _length, _difficulty, _palette, .. _densities.Select(d => d.Option), _patterns];

    /// <summary>Parses and runs: the game, the help text, or a usage error (printed to <paramref name="error"/>, exit code 2).</summary>
    public int Invoke(string[] args, TextWriter output, TextWriter error)
    {
        // Parsing already runs the option parsers and the validator. Their errors are printed here
        // and not left to the library, so that they go to the given writer and end with the usage
        // exit code.
        var result = Root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine("Run with --help to see the options.");
            return ExitCodes.UsageError;
        }
        // The game ends itself on the signals that ask it to (QuitSignals); the library's own handling would race it.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null });
    }

    // A number of the level recipe, within the range a recipe keeps to.
    private static Option<float?> Number(string name, float min, float max, string helpName, string description) => new(name)
    {
        Description = FormattableString.Invariant($"{description} From {min} to {max}."),
        HelpName = helpName,
        // "-0" is 0: adding 0 turns the negative zero into the one that prints without a sign.
        CustomParser = r => float.TryParse(Token(r), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v + 0f
            : Fail<float?>(r, FormattableString.Invariant($"{name} expects a number from {min} to {max}")),
    };

    /// <summary>
    /// min itself is accepted: 0 passes for --level and fails for --frames. A number too large for
    /// an int fails TryParse and gets the same message as one below min.
    /// </summary>
    private static Option<int?> Whole(string name, int min, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r => int.TryParse(Token(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min
            ? v
            : Fail<int?>(r, $"{name} expects a whole number of {min} or more"),
    };

    // An empty path would only fail deep in the run, or after it, losing the recording; refuse it here. So is
    // another option taken for the path ("--record --headless"): the option's value was left out.
    private static Option<string?> PathOption(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            // The message below says "folder" or "file" by comparing helpName with "DIR", so an
            // option for a folder must use exactly that help name.
            var value = Token(r);
            return string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal)
                ? Fail<string?>(r, $"{name} expects a {(helpName == "DIR" ? "folder" : "file")} path")
                : value;
        },
    };

    /// <summary>
    /// Looks at the first token only, and checks the count first so that an argument without tokens
    /// does not throw.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// For the validator, which also runs when an option has failed its own check: the raw text can
    /// still be read then, while GetValue cannot be used. It takes the text only when the option
    /// has exactly one token.
    /// </summary>
    private static string RawToken(CommandResult r, Option option) => r.GetResult(option)?.Tokens is [{ Value: var v }] ? v : "";

    // "120,130,140" as frame numbers; null when a part is not a whole number of 1 or more.
    private static int[]? FrameList(string text)
    {
        // Spaces around a number are trimmed, so "120, 130" in quotes is accepted. Empty parts are
        // kept, not dropped, so "120,,130" or a trailing comma makes the whole list invalid.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        // Split gives at least one part, so a returned list is never empty and Max can be called
        // on it. Order and duplicates stay as typed ("130,120,120" is accepted), which is why
        // callers look for the highest frame with Max and do not take the last one.
        var frames = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out frames[i]) || frames[i] < 1) return null;
        return frames;
    }

    /// <summary>
    /// Records the error and returns a value only so that it can stand as the last branch of a
    /// parser's expression. That value is null for the nullable options but an ordinary enum value
    /// for --antialias; Invoke stops on the error before it is used. For --frames 0 the message
    /// ends "a whole number of 1 or more, not '0'."
    /// </summary>
    private static T? Fail<T>(ArgumentResult r, string expectation)
    {
        r.AddError($"{expectation}, not '{Token(r)}'.");
        return default;
    }

    // The level --generate-level writes: the curve at the difficulty asked for, with the settings given over it.
    private LevelRecipe Recipe(ParseResult r)
    {
        // The validator has made sure that a seed was given and fits an int before this runs, so
        // the cast keeps its value. Without --difficulty the curve is taken at 0.5.
        var curve = LevelRecipe.ForDifficulty(r.GetValue(_difficulty) ?? 0.5f, (int)(r.GetValue(_seed) ?? 0));
        // Given settings replace the curve's one by one. The densities start as the curve's, and
        // each density option given sets its own kind: --enemies 0 is a given value and sets 0,
        // while leaving it out keeps the curve's. Patterns are the exception, falling back to the
        // full set and not to the curve.
        return curve with
        {
            Speed = r.GetValue(_speed) ?? curve.Speed,
            Length = r.GetValue(_length) ?? curve.Length,
            Palette = r.GetValue(_palette) ?? curve.Palette,
            Densities = _densities.Aggregate(curve.Densities, (all, d) => r.GetValue(d.Option) is { } given ? all.With(d.Kind, given) : all),
            Patterns = r.GetValue(_patterns) ?? TrackPatternSet.All,
        };
    }

    // A path the system cannot take at all is left as given, for the launcher's checks to name.
    private string? Full(string? path)
    {
        // Null means the option was left out and must stay null, as the launcher chooses its
        // defaults, and for the data folder its exit code too, by that.
        if (path is null) return null;
        // A relative path is joined to the start folder, so "out/run.rec" started from /games
        // becomes /games/out/run.rec; a full path keeps its place.
        try { return Path.GetFullPath(path, _startFolder); }
        catch (ArgumentException) { return path; }
    }

    /// <summary>
    /// Call this only for a parse without errors, since the value of a failed option cannot be
    /// taken. GenerateLevel is the one path that does not go through Full, because it is relative
    /// to the content folder and not to the start folder. The recipe is built exactly when
    /// GenerateLevel is set, and the launcher relies on that pairing when it uses the recipe
    /// without a null check.
    /// </summary>
    private LaunchOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(_headless),
        Frames = r.GetValue(_frames),
        ScreenshotPath = Full(r.GetValue(_screenshot)),
        ScreenshotFrames = r.GetValue(_screenshotFrames) ?? [],
        DataDirectory = Full(r.GetValue(_dataDir)),
        ContentRoot = Full(r.GetValue(_content)),
        ResetProgress = r.GetValue(_resetProgress),
        Seed = r.GetValue(_seed),
        Level = r.GetValue(_level),
        Autoplay = r.GetValue(_autoplay),
        Watch = r.GetValue(_watch),
        Validate = r.GetValue(_validate),
        GenerateLevels = r.GetValue(_generateLevels),
        GenerateLevel = r.GetValue(_generateLevel),
        GenerateRecipe = r.GetValue(_generateLevel) is null ? null : Recipe(r),
        AnalyticsReport = r.GetValue(_analyticsReport),
        RecordPath = Full(r.GetValue(_record)),
        ReplayPath = Full(r.GetValue(_replay)),
        HashTracePath = Full(r.GetValue(_hashTrace)),
        Verbose = r.GetValue(_verbose),
        Antialias = r.GetValue(_antialias),
    };
}
