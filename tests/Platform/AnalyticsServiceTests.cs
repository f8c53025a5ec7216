/*
 * Checks that the analytics event file writes numbers with a decimal point even when the event is
 * recorded under a culture that uses a comma.
 */
using Platform;
using Platform.Analytics;
using Platform.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void EventFile_WritesNumbersAsTheInvariantCultureDoes_WhateverTheCurrentOne()
    {
        var file = Path.Combine(_dir, "events.jsonl");
        var analytics = new AnalyticsService(file, new Logger(), new Time());
        // The culture is switched only around the call that formats the numbers; without invariant
        // formatting, 12.5f would become "12,5".
        using (new CommaCulture()) analytics.CustomEvent("Finished", new Dictionary<string, object?> { ["time"] = 12.5f, ["score"] = -3 });
        var line = Assert.Single(File.ReadAllLines(file));
        Assert.Contains("\"parameters\":{\"time\":\"12.5\",\"score\":\"-3\"}", line);
    }
}
