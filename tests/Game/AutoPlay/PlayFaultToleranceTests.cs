/*
 * Checks that play goes on through faults: a component that throws in every update, a store whose
 * file cannot be written and a template that is missing. Each test builds temporary levels, sets
 * ErrorsExpected before the host starts, and has an AutoPlayer win levels through WinLevel. The
 * captured error messages and SuppressedExceptionCount then show which failures were logged and
 * which were only counted. BrokenPiece and EmptyTemplateSpawner get into a level by type name,
 * through the JSON passed as firstLevelExtra.
 */
using Larkspan.Game.AutoPlay;
using LevelManagement;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;
using Xunit;

namespace Tests.Game.AutoPlay;

/// <summary>A level piece that fails every frame and again when the level unloads.</summary>
public sealed class BrokenPiece : Component, IUpdatable
{
    /// <summary>
    /// Static, so the count can still be read after the level has unloaded the piece. It also
    /// outlives a run, so a test must zero it before starting the host.
    /// </summary>
    public static int Updates;
    public void OnUpdate()
    {
        Updates++;
        throw new InvalidOperationException("broken every frame");
    }

    protected internal override void OnDestroy() => throw new InvalidOperationException("broken on the way out");
}

/// <summary>Faults met while the game is played: a broken component, a store that cannot be written, a missing template.</summary>
public sealed class PlayFaultToleranceTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never made the folder
        // passes through here too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static List<string> Errors(Engine engine) => engine.Log.Capture.Messages(LogLevel.Error).ToList();

    /// <summary>Plays the current level to its win screen and presses next level, until the next level waits for its tap.</summary>
    private static void WinLevel(HeadlessHost host, AutoPlayer bot)
    {
        BotLevels.Play(host, bot, () => MenuManager.Instance?.Top is WinScreen, BotLevels.FramesPerLevel);
        // Read before the second wait, so that only a press made on this win screen ends it, not
        // one from an earlier level.
        int presses = bot.NextLevelPresses;
        BotLevels.Play(host, bot, () => bot.NextLevelPresses > presses && MenuManager.Instance?.Top is MainMenu, 600);
        host.Step(3);
    }

    [Fact]
    public void BrokenComponent_IsLoggedOnceAndCounted_TheLevelPlaysOn_AndStillUnloads()
    {
        // Two levels, so that winning the first one loads another scene and thereby unloads the
        // broken piece.
        using var levels = new BotLevels(levels: 2, firstLevelExtra: """{ "name": "Broken", "components": [ { "type": "BrokenPiece" } ] }""");
        using var host = levels.Host();
        host.Engine.Log.ErrorsExpected = true;
        BrokenPiece.Updates = 0;
        var bot = new AutoPlayer(host.Engine);
        host.Start(1);

        WinLevel(host, bot);

        Assert.Equal(2, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(host.Engine.FindComponents<BrokenPiece>());
        var errors = Errors(host.Engine);
        // Hundreds of failures leave two messages: the first OnUpdate failure and the single
        // OnDestroy one.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("BrokenPiece on 'Broken' threw in OnUpdate: InvalidOperationException: broken every frame", errors[0]);
        Assert.StartsWith("BrokenPiece on 'Broken' threw in OnDestroy: InvalidOperationException: broken on the way out", errors[1]);
        // A count this high shows that the piece went on being updated after its first exception.
        Assert.True(BrokenPiece.Updates > 600, $"{BrokenPiece.Updates} updates");
        // Each update throws; the first is logged and the rest are counted, so 700 updates would
        // give 699. The OnDestroy failure is logged and adds nothing to the count.
        Assert.Equal(BrokenPiece.Updates - 1, host.Engine.SuppressedExceptionCount);
    }

    [Fact]
    public void StoreThatCannotBeWritten_LogsOneError_PlayGoesOn_TheOldFileStays_AndTheNextSaveRetries()
    {
        using var levels = new BotLevels(levels: 3);
        using var host = levels.Host(dataDirectory: _data);
        var engine = host.Engine;
        engine.Log.ErrorsExpected = true;
        var bot = new AutoPlayer(engine);
        host.Start(1);
        WinLevel(host, bot);
        var file = engine.Store.FilePath!;
        Assert.Equal(2, StoredLevel(file));

        // A folder where the store writes its temp file: every write fails, as on a full or read-only disk.
        Directory.CreateDirectory(AtomicFile.TempPathFor(file));
        WinLevel(host, bot);
        WinLevel(host, bot);

        // Two more wins take the level in memory from 2 to 4, while the file below still holds 2.
        Assert.Equal(4, engine.Store.GetInt("LevelIndex"));
        Assert.True(engine.Store.WriteFailing);
        Assert.Equal(2, StoredLevel(file));
        var errors = Errors(engine);
        Assert.Single(errors);
        Assert.StartsWith($"Could not save the store to {file}", errors[0]);

        Directory.Delete(AtomicFile.TempPathFor(file));
        // One frame is enough for the retry. No level is won in between, so the 4 read from the
        // file is the value kept in memory while writes failed.
        host.Step();
        Assert.False(engine.Store.WriteFailing);
        Assert.Equal(4, StoredLevel(file));
        Assert.Single(Errors(engine));
    }

    private static int StoredLevel(string file)
    {
        Assert.True(KeyValueStore.TryRead(file, out var values, out var problem), problem);
        return (int)values["LevelIndex"];
    }

    [Fact]
    public void MissingTemplate_AtRunTime_EndsTheStepWithTheEnginesError_CreatesNothing_AndPlayGoesOn()
    {
        using var levels = new BotLevels(levels: 1, firstLevelExtra: """{ "name": "Spawner", "components": [ { "type": "EmptyTemplateSpawner" } ] }""");
        using var host = levels.Host();
        host.Engine.Log.ErrorsExpected = true;
        host.Start(1);
        host.Step();
        // Taken after the first failed attempt, so the later comparison covers the nine further
        // attempts.
        int before = host.Engine.AllObjects().Count;
        var spawner = host.Engine.FindComponent<EmptyTemplateSpawner>()!;

        host.Step(9);

        // One step before the count and nine after it make ten attempts: one logged error and nine
        // suppressed.
        Assert.Equal(10, spawner.Attempts);
        Assert.Equal(0, spawner.Spawned);
        Assert.Equal(before, host.Engine.AllObjects().Count);
        var error = Assert.Single(Errors(host.Engine));
        Assert.StartsWith("EmptyTemplateSpawner on 'Spawner' threw in OnUpdate: ArgumentNullException: Instantiate: the template is missing", error);
        Assert.Equal(9, host.Engine.SuppressedExceptionCount);

        // The rest of the level is unaffected: it plays to its win screen.
        WinLevel(host, new AutoPlayer(host.Engine));
        Assert.Equal(0, spawner.Spawned);
    }
}

/// <summary>A level piece whose template reference was left empty; it tries to make a copy every frame.</summary>
public sealed class EmptyTemplateSpawner : Component, IUpdatable
{
    public Template? piece;
    /// <summary>
    /// Attempts rises before the Instantiate call and Spawned after it, so an exception from the
    /// call leaves Spawned unchanged.
    /// </summary>
    public int Attempts, Spawned;

    public void OnUpdate()
    {
        Attempts++;
        Engine.Current.Instantiate(piece);
        Spawned++;
    }
}
