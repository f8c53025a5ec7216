using System.Reflection;
using Platform;
using Platform.Hosting;

namespace Tests.Support;

/// <summary>A throw-away content folder written from strings, and a strict headless host on it.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>A throw-away copy of a whole content folder (the shipped one, say), to damage in a test.</summary>
    public static TestContent CopyOf(string folder)
    {
        var content = new TestContent();
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content.Root, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return content;
    }

    public TestContent With(string contentPath, string text)
    {
        var full = Path.Combine(Root, contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Writes project.json with the given build list.</summary>
    public TestContent WithBuildList(params string[] scenes) =>
        With("project.json", "{ \"name\": \"Test\", \"buildList\": [" + string.Join(", ", scenes.Select(s => "\"" + s + "\"")) + "] }");

    public HeadlessHost Host(params Assembly[] extra)
    {
        var assemblies = new List<Assembly> { typeof(TestContent).Assembly };
        assemblies.AddRange(extra);
        return HeadlessHost.ForContent(Root, assemblies.ToArray());
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
