using Platform;
using Platform.Desktop;
using Xunit;

namespace Tests.Desktop;

public class CoreIsolationTests
{
    [Fact]
    public void CoreAssembly_ReferencesNoWindowLibrary()
    {
        var references = typeof(Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(references, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        // The check would pass vacuously if the name were wrong: the window backend does reference it.
        Assert.Contains(typeof(DesktopHost).Assembly.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
    }
}
