using System.Text.RegularExpressions;
using Larkspan.Game;
using Platform;
using Platform.Hosting;
using Tests.Game.AutoPlay;
using Tests.Support;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// --autoplay in a real window (Xvfb in CI), recorded, and the recording replayed headless in this process: the bot
/// drives the window's game through the same input path, and the window's play reproduces exactly without it.
/// </summary>
[Collection(Serial.Display)]
public sealed class AutoplayWindowTests : IDisposable
{
    private const string MissingTexture = """
        { "name": "Poster", "components": [ { "type": "Canvas" } ], "children": [ { "name": "Picture", "components": [
            { "type": "RectLayout", "Size": [120, 120], "Offset": [0, -300] }, { "type": "RawImage", "Texture": "textures/missing.png" } ] } ] }
        """;

    private readonly BotLevels _levels = new(levels: 2, firstLevelExtra: MissingTexture, shippedScreens: true);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _levels.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    public void Autoplay_InTheWindow_StartsAndSteersTheRun_AndItsRecordingReplaysHeadlessToTheSameHash()
    {
        var file = Path.Combine(_dir, "window.replay");
        var window = GameProcess.Run(TimeSpan.FromSeconds(60), "--content", _levels.Root, "--data-dir", Path.Combine(_dir, "data"),
            "--level", "1", "--seed", "3", "--autoplay", "--frames", "240", "--record", file);
        Assert.True(window.ExitCode == 0, $"exit code {window.ExitCode}\n{window.Error}");

        // A missing texture is drawn as a plain placeholder, with one line said about it.
        Assert.Single(Regex.Matches(window.Error, "Texture 'textures/missing.png' not found in the content folder; drawing it white."));

        var recording = InputRecording.Load(file, Larkspan.Game.GameStart.ReplayFormat);
        Assert.Equal(240, recording.Frames.Count);
        var events = recording.Frames.SelectMany(f => f.Events).ToList();
        Assert.Contains(events, e => e.Kind == InputEventKind.PointerUp);
        Assert.Contains(events, e => e.Kind == InputEventKind.PadAxisMove && e.Value != 0f);

        var output = new StringWriter();
        var error = new StringWriter();
        int code = new GameCommandLine(o => GameLauncher.Run(o, output, error)).Invoke(["--replay", file, "--content", _levels.Root], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Equal(Hash(window.Output), Hash(output.ToString()));
    }

    private static string Hash(string output)
    {
        var m = Regex.Match(output, "State hash: ([0-9a-f]{16})");
        Assert.True(m.Success, "no state hash in: " + output);
        return m.Groups[1].Value;
    }
}
