/*
 * Checks how listeners of a callback run: in which order, with which argument, past a handler that
 * throws, and when the list changes during a call. The bound cases write a template as JSON, load
 * and instantiate it through a test host, then invoke the callbacks of the resulting component,
 * whose handlers note each call. The cases with listeners added in code need no host and note
 * calls in a local list. The allocation case uses a counter, because building text would itself
 * allocate.
 */
using Platform;
using Platform.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>Handlers bound from data: each records what reached it, under its own label.</summary>
public sealed class BoundHandlers : Component
{
    /// <summary>
    /// Static, so calls on different copies land in one list in the order they ran. It outlives a
    /// test, so a test that reads it clears it first.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string label = "";
    public Callback Clicked = new();
    public Callback<float> Changed = new();

    public void OnPlain() => Calls.Add($"{label}.plain");
    public void OnValue(float v) => Calls.Add($"{label}.value {v}");
    /// <summary>
    /// A float has to be boxed to reach this parameter, so this handler would spoil an allocation
    /// count.
    /// </summary>
    public void OnBoxed(object v) => Calls.Add($"{label}.boxed {v}");
    public void OnThrow() => throw new InvalidOperationException("handler failed");
    public int count;
    public void OnCount() => count++;
    public void OnCountValue(float v) => count++;
}

[Collection(Serial.Heap)]
public class CallbackTests
{
    // Two handlers on the same object and one on its child, so a copy must redirect both kinds of reference.
    private const string Template = """
        { "name": "Panel", "components": [ { "type": "BoundHandlers", "id": "own", "label": "panel",
            "Clicked": [ { "target": { "ref": "own" }, "method": "OnPlain" }, { "target": { "ref": "kid" }, "method": "OnThrow" },
                         { "target": { "ref": "kid" }, "method": "OnPlain" } ],
            "Changed": [ { "target": { "ref": "own" }, "method": "OnValue" }, { "target": { "ref": "kid" }, "method": "OnBoxed" },
                         { "target": { "ref": "kid" }, "method": "OnPlain" } ] } ],
          "children": [ { "name": "Kid", "components": [ { "type": "BoundHandlers", "id": "kid", "label": "kid" } ] } ] }
        """;

    [Fact]
    public void EachCopyCallsItsOwnTargets_InOrder_ThroughAThrowingHandler_WithTheArgumentForThoseThatTakeIt()
    {
        using var content = new TestContent().With("ui/panel.template.json", Template);
        using var host = content.Host();
        host.Start();
        // Clicked holds OnThrow, whose exception ends up as a logged error below.
        host.Engine.Log.ErrorsExpected = true;
        BoundHandlers.Calls.Clear();
        var prototype = host.Engine.Assets.LoadTemplate("ui/panel.template.json");
        var first = host.Engine.Instantiate(prototype).GetComponent<BoundHandlers>()!;
        var second = host.Engine.Instantiate(prototype).GetComponent<BoundHandlers>()!;
        // Labels are read when a handler runs, so renaming the second copy and its kid shows whose
        // handlers were called: a reference still aimed at the first copy would record "panel" or
        // "kid".
        second.label = "second";
        second.Transform.ChildList[0].SceneObject.GetComponent<BoundHandlers>()!.label = "second-kid";

        first.Clicked.Invoke();
        second.Changed.Invoke(0.5f);

        // OnThrow adds no entry, and "kid.plain" after it shows that the list went on. In Changed,
        // 0.5 reaches OnValue and OnBoxed, while OnPlain runs without it.
        Assert.Equal(new[] { "panel.plain", "kid.plain", "second.value 0.5", "second-kid.boxed 0.5", "second-kid.plain" }, BoundHandlers.Calls);
        var error = Assert.Single(host.Engine.Log.Capture.Messages(LogLevel.Error));
        Assert.Contains("OnThrow", error);
        Assert.Contains("handler failed", error);
    }

    [Fact]
    public void AListenerRemovedWhileTheListRuns_StillRunsThisTime_AndNotAfter()
    {
        var cb = new Callback();
        var calls = new List<string>();
        // Kept in a variable so that RemoveListener gets the very delegate that was added.
        Action second = () => calls.Add("second");
        cb.AddListener(() => { calls.Add("first"); cb.RemoveListener(second); cb.AddListener(() => calls.Add("added")); });
        cb.AddListener(second);
        cb.Invoke();
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        // The list now starts as "first" and "added". Running "first" adds another "added", which
        // must wait for the next call, so just one is noted.
        cb.Invoke();
        Assert.Equal(new[] { "first", "added" }, calls);
    }

    [Theory]
    [InlineData(true, "plain", "typed 0.5", "plain again")]
    [InlineData(false, "plain", "typed 0", "plain again")]
    public void CodeListenersOfBothKinds_RunOnEitherInvoke_InTheOrderAdded_UntilRemoved(bool withArgument, params string[] expected)
    {
        var cb = new Callback<float>();
        var calls = new List<string>();
        Action plain = () => calls.Add("plain");
        Action<float> typed = v => calls.Add($"typed {v}");
        cb.AddListener(plain);
        cb.AddListener(typed);
        cb.AddListener(() => calls.Add("plain again"));
        // Without an argument the typed listener gets 0, hence "typed 0" in the second row.
        void Invoke() { if (withArgument) cb.Invoke(0.5f); else cb.Invoke(); }

        Invoke();
        Assert.Equal(expected, calls);

        calls.Clear();
        cb.RemoveListener(plain);
        cb.RemoveListener(typed);
        Invoke();
        Assert.Equal(["plain again"], calls);
        Assert.Equal(1, cb.Count);
    }

    [Fact]
    public void InvokingBoundHandlers_AllocatesNothing()
    {
        using var content = new TestContent().With("ui/counter.template.json", """
            { "name": "Counter", "components": [ { "type": "BoundHandlers", "id": "own",
                "Clicked": [ { "target": { "ref": "own" }, "method": "OnCount" } ],
                "Changed": [ { "target": { "ref": "own" }, "method": "OnCountValue" }, { "target": { "ref": "own" }, "method": "OnCount" } ] } ] }
            """);
        using var host = content.Host();
        host.Start();
        var counter = host.Engine.Instantiate(host.Engine.Assets.LoadTemplate("ui/counter.template.json")).GetComponent<BoundHandlers>()!;
        // One call of each before measuring keeps work done only on first use out of the count.
        counter.Clicked.Invoke();
        counter.Changed.Invoke(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { counter.Clicked.Invoke(); counter.Changed.Invoke(i); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Clicked adds 1 and Changed adds 2, so the calls before measuring give 3 and the 100
        // rounds give 300. A handler that was skipped would show here.
        Assert.Equal(3 + 300, counter.count);
    }
}
