/*
 * Drives GameController and MainLevelState through small scenes written as JSON and run in a
 * headless host, checking the order of state changes, canvas activation and analytics events. Each
 * test builds its scene through Start, which loads it and steps one frame, then finishes states,
 * taps the screen or restarts, and reads the outcome. RecordingState and ActivationRecorder write
 * into one shared static list, so calls from different objects can be compared in sequence. Start
 * has to run before the lookup helpers, because they read the host it creates.
 */
using Larkspan.Game.Core;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Game.Gameplay;

/// <summary>A state that records its enter and leave calls, with the number of analytics events sent by then.</summary>
public sealed class RecordingState : GameState
{
    // Read by one test class, whose tests run one at a time; each clears it as it starts.
    public static readonly List<string> Calls = new();

    protected internal override void OnEnable() => Calls.Add($"{Name} on @{Engine.Analytics.Recent.Count}");
    protected internal override void OnDisable() => Calls.Add($"{Name} off");

    /// <summary>
    /// Needs the "_controller" reference that State writes into the scene; without it this call
    /// fails on null.
    /// </summary>
    public void Finish() => _controller!.CurrentStateFinished();
}

/// <summary>Records its object's activation into <see cref="RecordingState.Calls"/>.</summary>
public sealed class ActivationRecorder : Component
{
    /// <summary>
    /// Sharing the states' list lets a test see whether the canvas was hidden before or after the
    /// next state was entered.
    /// </summary>
    protected internal override void OnEnable() => RecordingState.Calls.Add($"{Name} shown");
    protected internal override void OnDisable() => RecordingState.Calls.Add($"{Name} hidden");
}

public sealed class GameStateMachineTests : IDisposable
{
    private readonly TestContent _content = new();
    /// <summary>
    /// Stays null until Start runs, so Dispose must allow for a test that failed before its host
    /// was made.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The component starts disabled, so its first enter call comes from being switched on later
    /// and not from loading. The extra text is pasted straight after the controller reference, so
    /// it must begin with a comma.
    /// </summary>
    private static string State(string id, string type = "RecordingState", string extra = "") =>
        $$"""{ "name": "{{id}}", "id": "{{id}}", "components": [ { "type": "{{type}}", "enabled": false, "_controller": { "ref": "gc" }{{extra}} } ] }""";

    private HeadlessHost Start(string states, params string[] objects) => Start(states, () => { }, objects);

    private HeadlessHost Start(string states, Action beforeStart, params string[] objects)
    {
        // The order of the references in states is the order of the ring; the state objects
        // themselves follow as separate roots, found by id.
        var all = new List<string> { $$"""{ "name": "Controller", "id": "gc", "components": [ { "type": "GameController", "_states": [{{states}}] } ] }""" };
        all.AddRange(objects);
        _content.WithBuildList("scenes/Level.scene.json")
            .With("scenes/Level.scene.json", "{ \"objects\": [" + string.Join(",\n", all) + "] }");
        _host = _content.Host(typeof(GameController).Assembly);
        // The list is static and would otherwise still hold the calls of the test before.
        RecordingState.Calls.Clear();
        // Runs with the engine made but the level not yet loaded, the only point where a test can
        // prepare static state that the first OnEnable will read.
        beforeStart();
        _host.Start();
        _host.Step();
        return _host;
    }

    private GameController Controller => Get<GameController>("Controller");

    /// <summary>
    /// Searches root objects only and takes the first of that name, so test scenes need unique root
    /// names.
    /// </summary>
    private T Get<T>(string name) where T : class =>
        _host!.Engine.Scenes.ActiveScene.Roots.First(o => o.Name == name).GetComponent<T>()!;

    private SceneObject Obj(string name) => _host!.Engine.Scenes.ActiveScene.Roots.First(o => o.Name == name);

    private List<(string Name, Dictionary<string, object?> Parameters)> Events => _host!.Engine.Analytics.Recent.ToList();

    [Fact]
    public void Controller_LogsAndDisablesItself_WhenItHasNoStates()
    {
        var host = Start("");
        Assert.Contains("[GAMECONTROLLER] States not found!", host.Engine.Log.Capture.Messages(LogLevel.Info));
        Assert.False(Controller.Enabled);
        Assert.Null(Controller.CurrentState);
        Assert.Empty(Events);
    }

    [Fact]
    public void Controller_SendsStartedBeforeStateZero_AndFinishedOnlyWhenTheRingWraps()
    {
        Start("""{ "ref": "S0" }, { "ref": "S1" }, { "ref": "S2" }""", State("S0"), State("S1"), State("S2"));
        Assert.Equal(["S0 on @1"], RecordingState.Calls);
        Assert.Equal("LevelStarted", Events.Single().Name);
        Assert.Equal("Level", Events.Single().Parameters["Level Name"]);

        Get<RecordingState>("S0").Finish();
        Get<RecordingState>("S1").Finish();
        // Moving from S0 to S1 to S2 sends nothing; the single event is still LevelStarted.
        Assert.Single(Events);
        Get<RecordingState>("S2").Finish();

        Assert.Equal(["S0 on @1", "S0 off", "S1 on @1", "S1 off", "S2 on @1", "S2 off", "S0 on @2"], RecordingState.Calls);
        Assert.Equal(("LevelFinished", "Level"), (Events[1].Name, Events[1].Parameters["Level Name"]));
        Assert.Same(Get<RecordingState>("S0"), Controller.CurrentState);
    }

    [Fact]
    public void Finishing_LeavesTheOnlyStateCurrent_WithoutLeavingOrEnteringIt()
    {
        // With one state every finish wraps the ring, so two finishes send two LevelFinished
        // events, yet the state gets no further on or off call.
        Start("""{ "ref": "S0" }""", State("S0"));
        Get<RecordingState>("S0").Finish();
        Get<RecordingState>("S0").Finish();
        Assert.Equal(["S0 on @1"], RecordingState.Calls);
        Assert.Equal(["LevelStarted", "LevelFinished", "LevelFinished"], Events.Select(e => e.Name));
        Assert.True(Get<RecordingState>("S0").Enabled);
    }

    /// <summary>
    /// Begins with a comma because State appends it to the component's existing fields.
    /// </summary>
    private const string MainLevelRefs = """, "mainLevelCanvas": { "ref": "Canvas" }, "PowerMeter": { "ref": "Meter" }, "GiantFriend": { "ref": "Giant" }""";
    /// <summary>
    /// The canvas starts inactive and the meter and giant start active, so showing the one and
    /// hiding the others are both visible changes.
    /// </summary>
    private static readonly string[] MainLevelObjects =
    [
        State("Main", "MainLevelState", MainLevelRefs), State("Run"),
        """{ "name": "Canvas", "id": "Canvas", "active": false, "components": [ { "type": "ActivationRecorder" } ] }""", """{ "name": "Meter", "id": "Meter" }""", """{ "name": "Giant", "id": "Giant" }""",
    ];

    [Fact]
    public void MainLevelState_ShowsItsCanvasAndHidesTheFinish_ThenMovesOnWhenTheTouchIsReleased()
    {
        var host = Start("""{ "ref": "Main" }, { "ref": "Run" }""", MainLevelObjects);
        Assert.True(Obj("Canvas").ActiveSelf);
        Assert.False(Obj("Meter").ActiveSelf);
        Assert.False(Obj("Giant").ActiveSelf);
        Assert.True(MainLevelState.mainLevel);

        host.Press(new(10, 10));
        host.Step();
        // The press alone must not move on: neither the canvas nor the next state has been touched
        // yet.
        Assert.Equal(["Canvas shown"], RecordingState.Calls);
        host.Release(new(10, 10));
        host.Step();

        Assert.Equal(["Canvas shown", "Canvas hidden", "Run on @1"], RecordingState.Calls);
        Assert.False(Obj("Canvas").ActiveSelf);
        Assert.False(MainLevelState.mainLevel);
    }

    [Fact]
    public void MainLevelState_IgnoresAClickOnAMenuButton_ButNotATapBesideIt()
    {
        // A screen canvas with one button in its top-left corner (the reference canvas fits 540x960 at half scale).
        var button = """
            { "name": "Menu", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Credits", "components": [ { "type": "RectLayout", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "Size": [200, 200] },
                                                   { "type": "Image" }, { "type": "Button" } ] } ] }
            """;
        var host = Start("""{ "ref": "Main" }, { "ref": "Run" }""", [.. MainLevelObjects, button]);
        // At half scale the 200 by 200 button covers 100 by 100 pixels from the corner, so (20,
        // 20) hits it and (300, 600) misses.
        host.Tap(new(20, 20));
        Assert.True(MainLevelState.mainLevel);
        host.Tap(new(300, 600));
        Assert.False(MainLevelState.mainLevel);
    }

    [Fact]
    public void MainLevelState_MovesStraightOn_WhenEnteredWithTheFlagAlreadySet()
    {
        // A new engine clears the flag, so it is set between making the engine and loading the level.
        Start("""{ "ref": "Main" }, { "ref": "Run" }""", () => MainLevelState.mainLevel = true, MainLevelObjects);

        Assert.Equal(["Run on @1"], RecordingState.Calls);   // the canvas was never shown
        Assert.IsType<RecordingState>(Controller.CurrentState);
        Assert.False(Obj("Canvas").ActiveSelf);
        // Still active, because moving straight on skips the step that hides the meter and the
        // giant.
        Assert.True(Obj("Meter").ActiveSelf);
        Assert.True(Obj("Giant").ActiveSelf);
        Assert.False(MainLevelState.mainLevel);
    }

    [Fact]
    public void RestartCurrentState_RunsTheDisableThenTheEnableHandler()
    {
        Start("""{ "ref": "Main" }, { "ref": "Run" }""", MainLevelObjects);
        // Drops the "Canvas shown" of the first entry, leaving only what the restart causes.
        RecordingState.Calls.Clear();

        Controller.RestartCurrentState();

        Assert.Equal(["Canvas hidden", "Canvas shown"], RecordingState.Calls);
        // Leaving clears the flag and entering sets it, so true here confirms that the enable
        // handler ran last.
        Assert.True(MainLevelState.mainLevel);
        Assert.IsType<MainLevelState>(Controller.CurrentState);
    }

    [Fact]
    public void MainLevelState_OnlyClearsTheFlag_WhenLeftAfterItsCanvasWasDestroyed()
    {
        var host = Start("""{ "ref": "Main" }, { "ref": "Run" }""", MainLevelObjects);
        Obj("Canvas").DestroyImmediate();

        // Switching the component off runs its leave handler directly, without the controller
        // choosing a next state.
        Get<MainLevelState>("Main").Enabled = false;

        Assert.False(MainLevelState.mainLevel);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
