/*
 * Feeds damaged copies of JSON data files to the asset and store loaders and accepts only a normal
 * return or a DataException. The test replays the kept inputs, then, until its time budget ends,
 * picks a text from Corpus, damages it with Mutate and hands the bytes to Check, which writes them
 * into a temporary content folder and loads them. One host and one folder serve all rounds, so
 * Check clears the asset cache before loading and the loop writes the original text back
 * afterwards.
 */
using System.Diagnostics;
using System.Text;
using Platform;
using Platform.Data;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Storage;
using Tests.Support;
using Xunit;

namespace Tests.Robustness;

/// <summary>
/// Seeded, time-boxed mutation of the shipped data files (and the store format): every loader either succeeds or
/// fails with its own load error; nothing else escapes, nothing hangs, nothing overflows the stack. An input that
/// broke a loader is saved under tests/data/fuzz/ and replayed first on every run.
/// </summary>
public class DataFuzzTests
{
    private const string SeedScene = """
        { "objects": [ { "id": "a", "name": "A", "tag": "Friend", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
            "components": [ { "type": "Holder", "speed": 3.5, "target": { "ref": "b" }, "items": [ { "ref": "a" } ] } ],
            "children": [ { "id": "b", "name": "B", "active": false } ] } ] }
        """;

    [Fact]
    public void MutatedDataFiles_FailOnlyWithDataException()
    {
        var corpus = Corpus();
        // The fixed seed repeats the same choices for the same corpus; how far along that sequence
        // a run gets still depends on the time budget and the machine.
        var random = new Random(20261223);
        var budget = TimeSpan.FromSeconds(LongRuns.Pick(3, 120));
        using var content = new TestContent();
        foreach (var (rel, text) in corpus) content.With(rel, text);
        using var host = HeadlessHost.ForContent(content.Root, typeof(DataFuzzTests).Assembly, typeof(Larkspan.Game.Program).Assembly);

        // Kept inputs are written below fuzz/ so they overwrite no corpus file. Check names a kept
        // file so that it ends in the failing file's name, which preserves the suffix that selects
        // the loader on replay.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "fuzz")))
            Check(host, content, "fuzz/" + Path.GetFileName(file), File.ReadAllBytes(file));

        var sw = Stopwatch.StartNew();
        int runs = 0;
        while (sw.Elapsed < budget)
        {
            var (rel, text) = corpus[random.Next(corpus.Count)];
            var mutated = Mutate(rel, Encoding.UTF8.GetBytes(text), random);
            Check(host, content, rel, mutated);
            content.With(rel, text); // restore the original for the next round
            runs++;
        }
        Assert.True(runs > 0);
    }

    private static void Check(HeadlessHost host, TestContent content, string rel, byte[] bytes)
    {
        var full = Path.Combine(content.Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        // Without this, a load could be answered from an earlier round's result for the same path
        // and the new bytes would go untested.
        host.Engine.Assets.ClearCache();
        var sw = Stopwatch.StartNew();
        try
        {
            // A name with none of the three suffixes, such as seed/store.json, goes to the store
            // reader. Its true or false is ignored, because refusing bad input is as acceptable as
            // reading it.
            if (rel.EndsWith(".scene.json", StringComparison.Ordinal)) host.Engine.Assets.LoadSceneObjects(rel);
            else if (rel.EndsWith(".template.json", StringComparison.Ordinal)) host.Engine.Assets.LoadTemplate(rel);
            else if (rel.EndsWith(".asset.json", StringComparison.Ordinal)) host.Engine.Assets.LoadAsset(rel);
            else KeyValueStore.TryRead(full, out _, out _);
        }
        catch (DataException)
        {
        }
        catch (Exception ex)
        {
            var keep = Path.Combine(LongRuns.RepoRoot(), "tests", "data", "fuzz", $"found-{DateTime.UtcNow:yyyyMMddHHmmssfff}-{Path.GetFileName(rel)}");
            File.WriteAllBytes(keep, bytes);
            Assert.Fail($"{rel}: {ex.GetType().Name}: {ex.Message} (input kept as {keep})\n{ex.StackTrace}");
        }
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"{rel} took {sw.Elapsed.TotalSeconds:F1} s to load");
    }

    private static List<(string Rel, string Text)> Corpus()
    {
        // The two seeds keep the list non-empty when game/assets is absent, so the random pick has
        // something to index.
        var list = new List<(string, string)>
        {
            ("seed/a.scene.json", SeedScene),
            ("seed/store.json", "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":3},\"Name\":{\"string\":\"x\"},\"V\":{\"float\":0.5}}}"),
        };
        var assets = Path.Combine(LongRuns.RepoRoot(), "game", "assets");
        if (Directory.Exists(assets))
            foreach (var f in Directory.GetFiles(assets, "*.json", SearchOption.AllDirectories))
                list.Add((Path.GetRelativePath(assets, f).Replace('\\', '/'), File.ReadAllText(f)));
        return list;
    }

    /// <summary>
    /// Entries are pasted in as raw text: NaN and -Infinity are not strict JSON, while 3000000000
    /// is valid JSON that overflows an int and 1e309 overflows a double.
    /// </summary>
    private static readonly string[] Replacements = ["null", "true", "\"x\"", "1e309", "NaN", "-Infinity", "99999999999999999999999", "3000000000", "[0, 0, 0, 0]", "\"X, Y\"", "-1", "[]", "{}", "[[[[[[[[]]]]]]]]", "\"../../etc/passwd\"", "{\"ref\": \"nope\"}", "{\"template\": \"seed/a.scene.json\"}"];

    private static byte[] Mutate(string rel, byte[] data, Random r)
    {
        switch (r.Next(7))
        {
            case 0: // truncate
                return data[..r.Next(data.Length + 1)];
            case 1: // flip bytes
            {
                var copy = (byte[])data.Clone();
                // Flips one bit at a time, 1 to 7 times. The length test matters for an empty
                // input, where indexing the copy would throw.
                for (int i = 0, n = r.Next(1, 8); i < n && copy.Length > 0; i++) copy[r.Next(copy.Length)] ^= (byte)(1 << r.Next(8));
                return copy;
            }
            case 2: // replace a value with one of another type
            {
                var text = Encoding.UTF8.GetString(data);
                // The value is cut at the next comma or closing brace, not at its real end. In
                // "position": [1, 2, 3] with null picked, the result is "position":null, 2, 3], so
                // lists also yield broken syntax.
                int colon = text.IndexOf(':', r.Next(Math.Max(1, text.Length)));
                if (colon < 0) return data;
                int end = text.IndexOfAny([',', '}'], colon + 1);
                if (end < 0) return data;
                return Encoding.UTF8.GetBytes(text[..(colon + 1)] + Replacements[r.Next(Replacements.Length)] + text[end..]);
            }
            case 3: // deep nesting
            {
                int depth = r.Next(50, 20_000);
                return Encoding.UTF8.GetBytes("{\"objects\": " + new string('[', depth) + new string(']', depth) + "}");
            }
            case 4: // huge but flat
            {
                var sb = new StringBuilder("{\"objects\": [");
                for (int i = 0, n = r.Next(1000, 20_000); i < n; i++) sb.Append(i == 0 ? "" : ",").Append("{\"name\":\"o").Append(i).Append("\"}");
                return Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
            }
            case 5: // a file that includes itself as a template
                return Encoding.UTF8.GetBytes("{\"objects\": [{\"template\": \"" + rel + "\"}], \"template\": \"" + rel + "\", \"name\": \"loop\"}");
            default: // insert random bytes
            {
                var list = data.ToList();
                int at = r.Next(list.Count + 1);
                var junk = new byte[r.Next(1, 16)];
                r.NextBytes(junk);
                list.InsertRange(at, junk);
                return list.ToArray();
            }
        }
    }
}
