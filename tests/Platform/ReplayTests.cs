/*
 * Checks that a recorded run can be saved, loaded and played back to the same engine state, and
 * that the hash used to compare runs notices small changes. Wanderer turns input, random numbers
 * and frame time into a position and store values, so a replay that differs in them ends on
 * another hash. Recording wraps the host's clock and attaches to the engine before the start;
 * replaying puts a ReplayPlayer in the clock's place and feeds the input from it before each step.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public sealed class Wanderer : Component, IUpdatable
{
    public void OnUpdate()
    {
        var e = Engine!;
        // The constant 1 on Z moves the object even without input, so the final hash also depends
        // on the number and length of the frames.
        var delta = new Vector3(e.Input.GetPadAxis(PadAxis.LeftX), 0, 1) * e.Time.DeltaTime;
        // A random number is drawn only while the pointer is down, so a press replayed one frame
        // late would shift the sequence and the final Y.
        if (e.Input.PointerDown) delta.Y += e.Random.Range(0f, 1f);
        if (e.Input.GetKey(KeyCode.Space)) delta.X -= 0.5f * e.Time.DeltaTime;
        if (e.Input.GetKeyDown(KeyCode.Enter)) e.Store.SetInt("Enters", e.Store.GetInt("Enters") + 1);
        Transform.Translate(delta);
        if (e.Input.PointerUp) e.Store.SetInt("Taps", e.Store.GetInt("Taps") + 1);
    }
}

public class ReplayTests
{
    /// <summary>The engine has no format name of its own: each program gives its recordings one.</summary>
    private const string Format = "test-replay-1";

    private static TestContent Content() => new TestContent()
        .WithBuildList("scenes/a.scene.json")
        .With("scenes/a.scene.json", "{ \"objects\": [ { \"name\": \"W\", \"components\": [ { \"type\": \"Wanderer\" } ] } ] }");

    /// <summary>
    /// Clock and seed are parameters because a replay must supply both from the recording. The test
    /// assembly is listed so that the scene can find Wanderer by its type name.
    /// </summary>
    private static HeadlessHost Host(TestContent content, IFrameClock clock, ulong seed) => new(new EngineOptions
    {
        ContentRoot = content.Root, Assemblies = [typeof(ReplayTests).Assembly], Strict = true,
        LogToConsole = false, PersistToDisk = false, Clock = clock, Seed = seed,
    });

    [Fact]
    public void RecordedPlay_ReplaysToTheSameStateHash_ThroughAFile()
    {
        using var content = Content();
        var recording = new InputRecording { Format = Format, Seed = 99, StartScene = 0 };
        string recordedHash;
        var jitter = new Random(3);
        using (var host = Host(content, recording.Wrap(new FixedStepClock(1 / 50.0)), 99))
        {
            recording.Attach(host.Engine);
            host.Start();
            for (int i = 0; i < 200; i++)
            {
                // Presses fall on i = 0, 37 and so on to 185, and releases five frames later, the
                // last at 190, so six full taps fit in the 200 frames.
                if (i % 37 == 0) host.Press(new Vector2(jitter.Next(540), jitter.Next(960)));
                if (i % 37 == 5) host.Release(new Vector2(10, 10));
                if (i % 11 == 0) host.Engine.Input.FeedPadAxis(PadAxis.LeftX, (float)jitter.NextDouble() * 2 - 1);
                // Space goes down at 0, up at 23, down at 46 and so on, so it is held for 23
                // frames at a time.
                if (i % 23 == 0) host.Engine.Input.FeedKey(KeyCode.Space, i % 46 == 0);
                // Pressed and released before one frame: a tap the replay must see too.
                if (i % 29 == 0) { host.Engine.Input.FeedKey(KeyCode.Enter, true); host.Engine.Input.FeedKey(KeyCode.Enter, false); }
                host.Step();
            }
            recordedHash = StateHash.Compute(host.Engine);
            Assert.True(host.Engine.Store.GetInt("Taps") > 3);
            // i % 29 is 0 at 0, 29, 58, 87, 116, 145 and 174, which makes seven. Fewer would mean
            // that a press and release within one frame was lost.
            Assert.Equal(7, host.Engine.Store.GetInt("Enters"));
        }
        var file = Path.Combine(content.Root, "play.replay");
        recording.Save(file);

        var loaded = InputRecording.Load(file, Format);
        var player = new ReplayPlayer(loaded);
        // The player stands in as the clock, so frame times come from the recording, and the seed
        // is read from the file rather than repeated here.
        using var replay = Host(content, player, loaded.Seed);
        replay.Start(loaded.StartScene);
        while (!player.Finished)
        {
            // Input goes in before the step, as in the recording loop; the other way round, each
            // frame would see its input one step late.
            player.FeedNext(replay.Engine.Input);
            replay.Step();
        }
        Assert.Equal(recordedHash, StateHash.Compute(replay.Engine));
    }

    [Fact]
    public void Recording_KeepsTheStartingScreenAndStore_AndReplaysAResize()
    {
        using var content = Content();
        var recording = new InputRecording { Format = Format, Seed = 4, StartScene = 0 };
        using (var host = Host(content, recording.Wrap(new FixedStepClock()), 4))
        {
            host.Engine.Input.ScreenSize = new Vector2(720, 1280);
            host.Engine.Store.SetInt("LevelIndex", 3);
            host.Engine.Store.SetString("Name", "a \"quoted\" name");
            recording.Attach(host.Engine);
            // Runs after the screen size and store are set and before Start, so that the recording
            // holds the state the scene begins with.
            recording.CaptureStart(host.Engine);
            host.Start();
            host.Step(5);
            host.Engine.Input.FeedScreenSize(new Vector2(800, 600));
            host.Step(5);
        }
        var file = Path.Combine(content.Root, "resize.replay");
        recording.Save(file);

        var loaded = InputRecording.Load(file, Format);
        Assert.Equal(new Vector2(720, 1280), loaded.ScreenSize);
        Assert.Equal(3, loaded.Store["LevelIndex"]);
        Assert.Equal("a \"quoted\" name", loaded.Store["Name"]);
        var player = new ReplayPlayer(loaded);
        using var replay = Host(content, player, loaded.Seed);
        loaded.ApplyStart(replay.Engine);
        replay.Start();
        var sizes = new List<Vector2>();
        while (!player.Finished)
        {
            player.FeedNext(replay.Engine.Input);
            replay.Step();
            sizes.Add(replay.Engine.Input.ScreenSize);
        }
        // Five frames ran before the resize and five after it, so the sixth replayed frame must be
        // the first at 800 x 600.
        Assert.Equal(Enumerable.Repeat(new Vector2(720, 1280), 5).Concat(Enumerable.Repeat(new Vector2(800, 600), 5)), sizes);
        Assert.Equal(3, replay.Engine.Store.GetInt("LevelIndex"));
    }

    // Each a real change of one object's pose, small as a drift would be, and nothing else: a run that parts from its
    // recording in any of them must end on another hash. The child sits at its parent's origin, so a change of the
    // parent's scale moves no position.
    public static TheoryData<string, Action<Transform, Transform>> PoseChanges => new()
    {
        { "position of a root", (root, _) => root.Position += new Vector3(0.001f, 0, 0) },
        { "position of a child", (_, child) => child.LocalPosition += new Vector3(0, 0, 0.001f) },
        { "rotation of a root", (root, _) => root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f) },
        { "rotation of a child", (_, child) => child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.001f) },
        { "scale of a root", (root, _) => root.LocalScale = new Vector3(1, 1, 1.001f) },
        { "scale of a child", (_, child) => child.LocalScale = new Vector3(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(PoseChanges))]
    public void StateHash_ChangesWithAnObjectsPositionRotationOrScale(string _, Action<Transform, Transform> change)
    {
        using var content = new TestContent().WithBuildList("scenes/a.scene.json")
            .With("scenes/a.scene.json", "{ \"objects\": [ { \"name\": \"Root\", \"position\": [1, 2, 3], \"children\": [ { \"name\": \"Child\" } ] } ] }");
        using var host = Host(content, new FixedStepClock(), 1);
        host.Start();
        host.Step();
        var root = host.Engine.AllObjects().Single(o => o.Name == "Root").Transform;
        var child = host.Engine.AllObjects().Single(o => o.Name == "Child").Transform;
        var before = StateHash.Compute(host.Engine);
        // Hashing twice with nothing in between must agree; otherwise the inequality below would
        // prove nothing.
        Assert.Equal(before, StateHash.Compute(host.Engine));
        change(root, child);
        Assert.NotEqual(before, StateHash.Compute(host.Engine));
    }

    [Fact]
    public void StateHash_IsTheSameInEveryCulture()
    {
        using var content = new TestContent().WithBuildList("scenes/a.scene.json")
            .With("scenes/a.scene.json", "{ \"objects\": [ { \"name\": \"Left\", \"position\": [-1.5, 2, -3] } ] }");
        using var host = Host(content, new FixedStepClock(), 1);
        host.Start();
        host.Step();
        // Fractions and negative numbers are values whose text can differ between cultures: here
        // 0.75 and -3, with -1.5 in the scene.
        host.Engine.Store.SetFloat("MasterVolume", 0.75f);
        host.Engine.Store.SetInt("Offset", -3);
        var invariant = StateHash.Compute(host.Engine);
        using (new CommaCulture()) Assert.Equal(invariant, StateHash.Compute(host.Engine));
    }

    [Fact]
    public void ReplayFile_OfAnotherProgramsFormat_IsRefusedNamingTheOneExpected()
    {
        using var content = Content();
        var file = Path.Combine(content.Root, "other.replay");
        // Saving succeeds under the foreign name; the refusal comes from Load, which compares the
        // file's format with the one its caller passes.
        new InputRecording { Format = "other-replay-1", Seed = 1, StartScene = 0 }.Save(file);
        var ex = Assert.Throws<FormatException>(() => InputRecording.Load(file, Format));
        Assert.Contains($"unknown format 'other-replay-1' (expected \"{Format}\"", ex.Message);
    }

    [Fact]
    public void BrokenReplayFile_FailsWithTheLineThatIsWrong()
    {
        using var content = Content();
        var file = Path.Combine(content.Root, "bad.replay");
        File.WriteAllLines(file, [$"{{\"format\":\"{Format}\",\"seed\":1,\"scene\":0}}", "{\"t\":0.1}", "{\"t\":"]);
        var ex = Assert.Throws<FormatException>(() => InputRecording.Load(file, Format));
        Assert.Contains("bad.replay:3:", ex.Message);
    }
}
