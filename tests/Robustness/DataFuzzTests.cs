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
/// Seeded mutation of the shipped data files (and the store format): every loader either succeeds or fails with its
/// own load error; nothing else escapes, nothing hangs, nothing overflows the stack. The run is a count of cases, each
/// drawn from the seed and its own number, so every machine tries the same inputs and a failure names the seed and
/// case that repeat it. An input that once broke a loader goes into <see cref="Finds"/> and is tried in every run.
/// </summary>
public class DataFuzzTests
{
    private const string SeedScene = """
        { "objects": [ { "id": "a", "name": "A", "tag": "Friend", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
            "components": [ { "type": "Holder", "speed": 3.5, "target": { "ref": "b" }, "items": [ { "ref": "a" } ] } ],
            "children": [ { "id": "b", "name": "B", "active": false } ] } ] }
        """;

    private const string SeedStore = "{\"version\":1,\"values\":{\"LevelIndex\":{\"int\":3},\"Name\":{\"string\":\"x\"},\"V\":{\"float\":0.5}}}";

    /// <summary>The seed of an ordinary run; DATA_FUZZ_SEED tries others.</summary>
    private const int DefaultSeed = 20261223;

    // Inputs that once broke a loader, each under the file name it was given as.
    public static TheoryData<string, string, byte[]> Finds => new()
    {
        { "children nested past the reader's depth", "fuzz/deep-children.scene.json", Encoding.UTF8.GetBytes(NestedChildren(33)) },
        // The store's reader took the file whole and threw on reading the string out.
        { "bytes not UTF-8 inside a stored string", "seed/store.json",
            [.. "{\"version\":1,\"values\":{\"Name\":{\"string\":\"x"u8.ToArray(), 0xC3, 0x28, .. "\"}}}"u8.ToArray()] },
        { "random bytes inside a stored string (seed 20261223, case 5324)", "seed/store.json", Convert.FromBase64String(
            "eyJ2ZXJzaW9uIjoxLCJ2YWx1ZXMiOnsiTGV2ZWxJbmRleCI6eyJpbnQiOjN9LCJOYW1lIjp7InN0cmluZyI6Ing2ZCFh37z6j/pgez6vkuAifSwiViI6eyJmbG9hdCI6MC41fX19") },
    };

    [Theory]
    [MemberData(nameof(Finds))]
    public void EarlierFinds_FailOnlyWithTheirLoadError(string _, string rel, byte[] bytes)
    {
        using var content = new TestContent();
        using var host = HeadlessHost.ForContent(content.Root, typeof(DataFuzzTests).Assembly, typeof(Larkspan.Game.GameStart).Assembly);
        if (Check(host, content, rel, bytes) is { } failure) Assert.Fail(failure);
    }

    [Fact]
    public void MutatedDataFiles_FailOnlyWithDataException()
    {
        var corpus = Corpus();
        int seed = int.TryParse(Environment.GetEnvironmentVariable("DATA_FUZZ_SEED"), out var s) ? s : DefaultSeed;
        int cases = LongRuns.Pick(400, 12_000);
        // DATA_FUZZ_CASE runs the one case a failure named.
        int? only = int.TryParse(Environment.GetEnvironmentVariable("DATA_FUZZ_CASE"), out var c) ? c : null;
        using var content = new TestContent();
        foreach (var (rel, text) in corpus) content.With(rel, text);
        using var host = HeadlessHost.ForContent(content.Root, typeof(DataFuzzTests).Assembly, typeof(Larkspan.Game.GameStart).Assembly);

        for (int n = only ?? 0; n < (only + 1 ?? cases); n++)
        {
            var random = new Random(unchecked(seed * 1_000_003 + n));
            var (rel, text) = corpus[random.Next(corpus.Count)];
            var mutated = Mutate(rel, Encoding.UTF8.GetBytes(text), random);
            if (Check(host, content, rel, mutated) is { } failure)
                Assert.Fail($"data fuzz seed {seed}, case {n} (repeat it alone with DATA_FUZZ_SEED={seed} DATA_FUZZ_CASE={n}): {failure}" +
                    (mutated.Length <= 4096 ? $"\nThe input, to keep in {nameof(Finds)}: Convert.FromBase64String(\"{Convert.ToBase64String(mutated)}\")" : ""));
            content.With(rel, text); // restore the original for the next case
        }
    }

    // Null when the loader read the bytes or refused them with its own error; otherwise what escaped.
    private static string? Check(HeadlessHost host, TestContent content, string rel, byte[] bytes)
    {
        var full = Path.Combine(content.Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        host.Engine.Assets.ClearCache();
        var sw = Stopwatch.StartNew();
        try
        {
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
            return $"{rel}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
        }
        // A bound for a load that runs away, not a speed target: the suite runs in parallel on a shared machine, where
        // a load of a few hundred milliseconds has been seen to take several seconds.
        return sw.Elapsed < TimeSpan.FromSeconds(30) ? null : $"{rel} took {sw.Elapsed.TotalSeconds:F1} s to load";
    }

    private static string NestedChildren(int depth)
    {
        var sb = new StringBuilder("{ \"objects\": [ ");
        for (int i = 0; i < depth; i++) sb.Append("{ \"name\": \"o").Append(i).Append('"').Append(i < depth - 1 ? ", \"children\": [ " : " ");
        for (int i = 0; i < depth; i++) sb.Append(i < depth - 1 ? "} ] " : "} ");
        return sb.Append("] }").ToString();
    }

    private static List<(string Rel, string Text)> Corpus()
    {
        var list = new List<(string, string)>
        {
            ("seed/a.scene.json", SeedScene),
            ("seed/store.json", SeedStore),
        };
        var assets = Path.Combine(LongRuns.RepoRoot(), "game", "assets");
        if (Directory.Exists(assets))
            // In one order everywhere: a case's number names the same file on every machine.
            foreach (var f in Directory.GetFiles(assets, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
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
