/*
 * Pins down the event bus: the order of calls, what happens when listeners add, remove, emit or
 * throw in the middle of an emit, and the exact lines it logs. Most tests call Start, which brings
 * up a host with the bus's config module, then register Probe receivers that write their names to
 * the shared _calls list. Emit clears that list, emits one Ping and returns the names, so an
 * expected array reads as the order of calls. The bus raises without its config module, so a host
 * has to be started before it is used.
 */
using Larkspan.Brisel.Common.Core;
using Larkspan.Brisel.Common.EventBus;
using Platform.Diagnostics;
using Platform.Hosting;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public readonly record struct Ping(int Value);

public readonly record struct EmptyPing;

/// <summary>Public data in properties and fields, plus private data that must not be listed.</summary>
public sealed class SummaryEvent
{
    /// <summary>
    /// Must not appear in the listing under its own name; its value still does, through the public
    /// Hidden property ("Hidden: 7").
    /// </summary>
    private readonly int _hidden = 7;
    public string? Name { get; init; }
    public int Level { get; init; }
    public bool IsRestart { get; init; }
    public static int Shared => 3;
    public int Count;
    public string? Note;
    public int Hidden => _hidden;
}

public sealed class EventBusTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly List<string> _calls = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Clears the log capture after the start, so that Logged returns only what the test itself
    /// causes. The host is kept in the field for Logged to read and Dispose to end.
    /// </summary>
    private HeadlessHost Start(bool logEmit = true, bool logArguments = false, bool logAdd = false, bool logRemove = false)
    {
        _host = _content.WithEventBusOnly(logEmit, logArguments, logAdd, logRemove).StartedFrameworkHost();
        _host.Engine.Log.Capture.Clear();
        return _host;
    }

    /// <summary>
    /// Needs _host to be set, by Start or by the test itself.
    /// </summary>
    private List<string> Logged() => _host!.Engine.Log.Capture.Messages(LogLevel.Info).ToList();

    /// <summary>A receiver whose method listeners compare equal when made anew from the same probe.</summary>
    private sealed class Probe(string name, List<string> calls)
    {
        /// <summary>
        /// Runs after the name is recorded, so a probe that removes itself or throws still shows up
        /// in the list of calls.
        /// </summary>
        public Action? OnCall;
        public void Listen(object sender, Ping e)
        {
            calls.Add(name);
            OnCall?.Invoke();
        }
        public EventListener<Ping> Listener => Listen;
    }

    /// <summary>
    /// Registers in the order given, oldest first, so an emit calls them in reverse: "A", "B", "C"
    /// gives C, B, A.
    /// </summary>
    private Probe[] Probes(params string[] names)
    {
        var probes = names.Select(n => new Probe(n, _calls)).ToArray();
        foreach (var p in probes) EventBus<Ping>.AddListener(p.Listener);
        return probes;
    }

    /// <summary>
    /// Returns a copy, so a later emit, which clears the shared list, leaves an earlier result
    /// untouched.
    /// </summary>
    private string[] Emit()
    {
        _calls.Clear();
        EventBus<Ping>.Emit(this, new Ping(1));
        return _calls.ToArray();
    }

    [Fact]
    public void Emit_CallsNewestFirst_AndPassesSenderAndEvent()
    {
        Start();
        Probes("A", "B", "C");
        object? sender = null;
        int value = 0;
        // Added last and so called first, but it writes only to the locals, which is why the
        // expected order holds just C, B, A.
        EventBus<Ping>.AddListener((s, e) => { sender = s; value = e.Value; });
        _calls.Clear();
        EventBus<Ping>.Emit(this, new Ping(42));
        Assert.Equal(new[] { "C", "B", "A" }, _calls);
        Assert.Same(this, sender);
        Assert.Equal(42, value);
    }

    // A is listed first and last, B between them; the newest is called first, so which A went shows in the order.
    [Fact]
    public void DuplicateListener_IsCalledPerEntry_AndOneRemoveTakesOnlyTheFirst()
    {
        Start();
        var (a, b) = (new Probe("A", _calls), new Probe("B", _calls));
        EventBus<Ping>.AddListener(a.Listener);
        EventBus<Ping>.AddListener(b.Listener);
        EventBus<Ping>.AddListener(a.Listener);
        Assert.Equal(new[] { "A", "B", "A" }, Emit());
        // The list A, B, A becomes B, A and is called as A, B; had the last entry gone instead,
        // the calls would read B, A. Of the two removals further down, the first takes the
        // remaining A and the second finds nothing and leaves B in place.
        EventBus<Ping>.RemoveListener(a.Listener);
        Assert.Equal(new[] { "A", "B" }, Emit());
        EventBus<Ping>.RemoveListener(a.Listener);
        EventBus<Ping>.RemoveListener(a.Listener);
        Assert.Equal(new[] { "B" }, Emit());
    }

    [Fact]
    public void ListenerAddedDuringEmit_IsCalledFromTheNextEmitOn()
    {
        Start();
        var p = Probes("A", "B");
        var late = new Probe("late", _calls);
        // Clears itself after one use, or the second emit would add "late" again. That emit calls
        // "late" first, as the newest entry.
        p[1].OnCall = () => { EventBus<Ping>.AddListener(late.Listener); p[1].OnCall = null; };
        Assert.Equal(new[] { "B", "A" }, Emit());
        Assert.Equal(new[] { "late", "B", "A" }, Emit());
    }

    // Listeners A..E are added in order (indexes 0..4); during the first emit the remover removes the listed ones
    // (fresh listeners made from the same receiver and method). Expected: the calls of that emit | of the next one.
    [Theory]
    [InlineData("C", "C", "E,D,C,B,A|E,D,B,A")] // itself
    [InlineData("C", "A", "E,D,C,B|E,D,C,B")] // one not yet called
    [InlineData("C", "B,A", "E,D,C|E,D,C")] // every one below it
    [InlineData("C", "E,D", "E,D,C,B,A|C,B,A")] // ones already called
    [InlineData("C", "E,C,A", "E,D,C,B|D,B")] // above, itself and below
    [InlineData("E", "A,B,C,D", "E|E")] // all others, from the newest
    public void ListenerRemovingListenersDuringEmit_CallsEachRemainingOneOnce(string remover, string removed, string expected)
    {
        Start();
        var names = new[] { "A", "B", "C", "D", "E" };
        var probes = Probes(names);
        var byName = names.Zip(probes).ToDictionary(x => x.First, x => x.Second);
        var r = byName[remover];
        // For "E,C,A" removed by C: E and D have been called and C is running when indexes 4, 2
        // and 0 go, so only B is left to call and the emit reads E,D,C,B. The next emit finds B
        // and D and reads D,B. Clearing OnCall keeps that second emit free of removals.
        r.OnCall = () =>
        {
            foreach (var n in removed.Split(',')) EventBus<Ping>.RemoveListener(new EventListener<Ping>(byName[n].Listen));
            r.OnCall = null;
        };
        var first = Emit();
        var second = Emit();
        Assert.Equal(expected, string.Join(",", first) + "|" + string.Join(",", second));
    }

    /// <summary>
    /// The calls come as outer C, inner C, inner B (which removes A), then outer B. Each action
    /// clears itself before it acts; otherwise C's inner emit would call C again and recurse
    /// without end.
    /// </summary>
    [Fact]
    public void ListenerEmittingAgainAndRemovingDuringTheInnerEmit_KeepsBothLoopsInStep()
    {
        Start();
        var p = Probes("A", "B", "C");
        // C emits again; inside, B removes A. Outer loop then calls B only; A is gone for both loops.
        p[2].OnCall = () => { p[2].OnCall = null; EventBus<Ping>.Emit(this, new Ping(2)); };
        p[1].OnCall = () => { p[1].OnCall = null; EventBus<Ping>.RemoveListener(p[0].Listener); };
        Assert.Equal(new[] { "C", "C", "B", "B" }, Emit());
    }

    [Fact]
    public void ListenerThatThrows_EndsTheEmit_AndTheListStaysAsItWas()
    {
        Start();
        var p = Probes("A", "B", "C");
        p[1].OnCall = () => throw new InvalidOperationException("boom");
        // Calls the bus directly because the exception would keep the Emit helper from returning
        // the names; _calls is read instead and shows that A, due after B, was not reached.
        Assert.Throws<InvalidOperationException>(() => EventBus<Ping>.Emit(this, new Ping(1)));
        Assert.Equal(new[] { "C", "B" }, _calls);
        p[1].OnCall = null;
        Assert.Equal(new[] { "C", "B", "A" }, Emit());
    }

    [Fact]
    public void EveryOperation_Raises_WithoutTheConfigModule_AndChangesNothing()
    {
        // No module is registered here: the content has no registry and the host is not started.
        // Each operation therefore fails on looking up its config.
        using var host = _content.Host(ModuleContent.Framework);
        var a = new Probe("A", _calls);
        const string message = "No instances of EventBusConfigModule is registered! Make sure you have an instance registered on the ModuleRegistry.";
        Assert.Equal(message, Assert.Throws<BriselCommonException>(() => EventBus<Ping>.AddListener(a.Listener)).Message);
        Assert.Equal(message, Assert.Throws<BriselCommonException>(() => EventBus<Ping>.RemoveListener(a.Listener)).Message);
        Assert.Equal(message, Assert.Throws<BriselCommonException>(() => EventBus<Ping>.Emit(this, new Ping(1))).Message);
    }

    [Fact]
    public void DefaultSwitches_LogOneLinePerEmit_AndNothingForAddOrRemove()
    {
        // The module asset is written without any fields, so the module's own defaults decide what
        // is logged, whereas Start passes a value for every switch.
        _content.WithModule("EventBusConfigModule", "EventBusConfigModule").WithRegistry("EventBusConfigModule");
        _host = _content.StartedFrameworkHost();
        _host.Engine.Log.Capture.Clear();
        EventBus<Ping>.Emit(this, new Ping(1));
        var a = Probes("A")[0];
        EventBus<Ping>.Emit(this, new Ping(1));
        EventBus<Ping>.RemoveListener(a.Listener);
        Assert.Equal(new[] { "EventBus<Ping>: Emitting to 0 listeners\n", "EventBus<Ping>: Emitting to 1 listeners\n" }, Logged());
    }

    [Fact]
    public void AddAndRemoveSwitches_LogTheirLines_AlsoForAMissingListener()
    {
        // With argument logging on but emit logging off, the emit at the end adds no line, so the
        // arguments are listed only as part of the emit line. The second removal finds no listener
        // and is logged all the same.
        Start(logEmit: false, logArguments: true, logAdd: true, logRemove: true);
        var a = Probes("A")[0];
        EventBus<Ping>.RemoveListener(a.Listener);
        EventBus<Ping>.RemoveListener(a.Listener);
        EventBus<Ping>.Emit(this, new Ping(1));
        Assert.Equal(new[] { "EventBus<Ping>: Adding listener", "EventBus<Ping>: Removing listener", "EventBus<Ping>: Removing listener" }, Logged());
    }

    [Fact]
    public void ArgumentListing_GivesPropertiesThenFields_InDeclarationOrder()
    {
        Start(logArguments: true);
        EventBus<SummaryEvent>.AddListener((_, _) => { });
        EventBus<SummaryEvent>.AddListener((_, _) => { });
        // Note is left null and is listed with an empty value. The static Shared and the computed
        // Hidden count as properties, so they come before the fields Count and Note. An event with
        // no public data gives just the heading and a blank line.
        EventBus<SummaryEvent>.Emit(this, new SummaryEvent { Name = "Level_3", Level = 3, IsRestart = false, Count = 12 });
        EventBus<EmptyPing>.Emit(this, new EmptyPing());
        Assert.Equal(new[]
        {
            "EventBus<SummaryEvent>: Emitting to 2 listeners\nName: Level_3\nLevel: 3\nIsRestart: False\nShared: 3\nHidden: 7\nCount: 12\nNote: \n\n",
            "EventBus<EmptyPing>: Emitting to 0 listeners\n\n",
        }, Logged());
    }

    [Fact]
    public void Listeners_AreKeptPerEventType()
    {
        Start(logEmit: false);
        // A listens for Ping; were the listeners shared between event types, "A" would turn up in
        // the calls.
        Probes("A");
        EventBus<EmptyPing>.AddListener((_, _) => _calls.Add("empty"));
        EventBus<EmptyPing>.Emit(this, new EmptyPing());
        Assert.Equal(new[] { "empty" }, _calls);
    }
}
