/*
 * Checks how the framework finds its single module registry and starts the modules listed in it.
 * Each test writes module assets and a registry into temporary content, then either starts a host,
 * which bootstraps and logs a failure, or builds one without starting it and calls
 * Bootstrapper.Bootstrap, where the exception reaches the test. RecordingModule.Initialised holds
 * the labels of the modules started so far, in order, and so shows how far a bootstrap got before
 * it stopped.
 */
using Larkspan.Brisel.Common.Core;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.ModuleManagement;
using Tests.Support;
using Xunit;

namespace Tests.Framework;

public sealed class ModuleBootstrapTests : IDisposable
{
    private readonly TestContent _content = new();


    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Writes the assets only; nothing is started until a registry lists them. Two assets share the
    /// type EventBusConfigModule, so that a test can list two different copies of a singleton.
    /// </summary>
    private TestContent WithStandardModules() => _content
        .WithModule("EventBusConfigModule", "EventBusConfigModule")
        .WithModule("SecondEventBusConfig", "EventBusConfigModule")
        .WithModule("Dependent", "DependentModule")
        .WithModule("A", "RecordingModule", "\"label\": \"a\"")
        .WithModule("B", "RecordingModule", "\"label\": \"b\"");

    [Fact]
    public void Start_BootstrapsOnceInListOrder_EveryCopyOfAMultiInstanceModule()
    {
        WithStandardModules().WithRegistry("A", "EventBusConfigModule", "Dependent", "B", "A");
        using var host = _content.StartedFrameworkHost();
        // A is listed twice and starts twice, since its type allows several instances.
        // EventBusConfigModule leaves no label, so its place in the list does not show here.
        Assert.Equal(new[] { "a", "dependent", "b", "a" }, RecordingModule.Initialised);
        Assert.True(DependentModule.Instance.SawLogEmit);
        Assert.True(DependentModule.Instance.SawItselfRegistered);
        Assert.Equal("EventBusConfigModule", EventBusConfigModule.Instance.Name);
    }

    [Fact]
    public void Bootstrap_Raises_WhenAModuleNeedsOneListedAfterIt()
    {
        // Dependent needs the event bus config while it starts, but that comes after it in the
        // list. A has already started and stays recorded; B is never reached.
        WithStandardModules().WithRegistry("A", "Dependent", "EventBusConfigModule", "B");
        using var host = _content.Host(ModuleContent.Framework);
        var ex = Assert.Throws<BriselCommonException>(() => Bootstrapper.Bootstrap(host.Engine));
        Assert.Equal("No instances of EventBusConfigModule is registered! Make sure you have an instance registered on the ModuleRegistry.", ex.Message);
        Assert.Equal(new[] { "a" }, RecordingModule.Initialised);
    }

    [Fact]
    public void Bootstrap_Raises_WhenASingletonModuleIsListedTwice_AndLeavesLaterModulesUninitialised()
    {
        WithStandardModules().WithRegistry("A", "EventBusConfigModule", "SecondEventBusConfig", "B");
        using var host = _content.Host(ModuleContent.Framework);
        var ex = Assert.Throws<BriselCommonException>(() => Bootstrapper.Bootstrap(host.Engine));
        Assert.Equal("An instance of EventBusConfigModule was already registered! Make sure you have only one of it registered on the ModuleRegistry.", ex.Message);
        Assert.Equal(new[] { "a" }, RecordingModule.Initialised);
        // The copy registered first stays in place after the second, SecondEventBusConfig, is
        // refused.
        Assert.Equal("EventBusConfigModule", EventBusConfigModule.Instance.Name);
    }

    [Fact]
    public void Start_LogsTheBootstrapFailure_AndGoesOn()
    {
        // The same duplicate that makes a direct bootstrap throw is only logged as an error when
        // the host starts, so Start returns normally.
        WithStandardModules().WithRegistry("EventBusConfigModule", "EventBusConfigModule");
        using var host = _content.Host(ModuleContent.Framework);
        host.Engine.Log.ErrorsExpected = true;
        host.Start();
        Assert.Contains(host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Error),
            m => m.Contains("An instance of EventBusConfigModule was already registered!"));
    }

    [Theory]
    [InlineData(0, "No instances of ModuleRegistry found! Make sure an instance exists under the root of a Resources folder.")]
    [InlineData(2, "Multiple instances of ModuleRegistry found! Make sure there is only one instance under the roots of all Resources folders combined.")]
    public void Bootstrap_Raises_UnlessExactlyOneRegistryExists(int registries, string message)
    {
        WithStandardModules();
        // Each registry goes into a folder of its own, sub0 and sub1, so two files really exist;
        // with 0 the loop writes none and the lookup finds nothing.
        for (int i = 0; i < registries; i++)
            _content.With($"resources/sub{i}/ModuleRegistry.asset.json", "{ \"type\": \"ModuleRegistry\", \"modules\": [] }");
        using var host = _content.Host(ModuleContent.Framework);
        var ex = Assert.Throws<BriselCommonException>(() => Bootstrapper.Bootstrap(host.Engine));
        Assert.Equal(message, ex.Message);
    }

    // One registry file, reached through roots that overlap: it is still one registry.
    [Theory]
    [InlineData("resources/sub", "\"resources\", \"resources\"")]
    [InlineData("resources/sub", "\"resources\", \"resources/sub\"")]
    [InlineData("resources/sub", "\"resources/sub\", \"resources\"")]
    [InlineData("resources", "\"resources/\", \"./resources\"")]
    public void Bootstrap_FindsOneRegistry_WhenRootsRepeatOrNest(string folder, string roots)
    {
        WithStandardModules().With($"{folder}/ModuleRegistry.asset.json",
            "{ \"type\": \"ModuleRegistry\", \"modules\": [{ \"asset\": \"resources/A.asset.json\" }] }");
        // Sets the roots to search. In the last case "resources/" and "./resources" are two
        // spellings of one folder; a registry counted once per root would raise the "Multiple
        // instances" error instead of starting A.
        _content.With("project.json", "{ \"name\": \"Test\", \"buildList\": [], \"resourcesRoots\": [" + roots + "] }");
        using var host = _content.Host(ModuleContent.Framework);
        Bootstrapper.Bootstrap(host.Engine);
        Assert.Equal(new[] { "a" }, RecordingModule.Initialised);
    }

    // A second name for the roots' folder, a link to it, still reaches its registry once.
    [Fact]
    public void Bootstrap_FindsOneRegistry_WhenARootIsALinkToAnother()
    {
        WithStandardModules().With("resources/ModuleRegistry.asset.json",
            "{ \"type\": \"ModuleRegistry\", \"modules\": [{ \"asset\": \"resources/A.asset.json\" }] }");
        // The link's target is relative and resolves from the folder that holds the link, the
        // content root. The two root names differ as text, so comparing paths alone would not show
        // that they are one folder.
        Directory.CreateSymbolicLink(Path.Combine(_content.Root, "again"), "resources");
        _content.With("project.json", "{ \"name\": \"Test\", \"buildList\": [], \"resourcesRoots\": [\"resources\", \"again\"] }");
        using var host = _content.Host(ModuleContent.Framework);
        Bootstrapper.Bootstrap(host.Engine);
        Assert.Equal(new[] { "a" }, RecordingModule.Initialised);
    }

    /// <summary>
    /// The first host is disposed before the registry is rewritten, and a new host reads the new
    /// list. Entries are numbered from zero: A is entry 0 and starts, the null is entry 1 and
    /// raises, and B, entry 2, is not reached.
    /// </summary>
    [Fact]
    public void Bootstrap_DoesNothing_ForAnEmptyList_AndNamesAnEmptyEntry()
    {
        _content.With("resources/ModuleRegistry.asset.json", "{ \"type\": \"ModuleRegistry\", \"modules\": [] }");
        using (var host = _content.Host(ModuleContent.Framework))
        {
            Bootstrapper.Bootstrap(host.Engine);
            Assert.Empty(RecordingModule.Initialised);
        }

        WithStandardModules().With("resources/ModuleRegistry.asset.json",
            "{ \"type\": \"ModuleRegistry\", \"modules\": [{ \"asset\": \"resources/A.asset.json\" }, null, { \"asset\": \"resources/B.asset.json\" }] }");
        using (var host = _content.Host(ModuleContent.Framework))
        {
            var ex = Assert.Throws<NullReferenceException>(() => Bootstrapper.Bootstrap(host.Engine));
            Assert.Contains("Entry 1 of the modules", ex.Message);
            Assert.Equal(new[] { "a" }, RecordingModule.Initialised);
        }
    }

    /// <summary>
    /// Registration belongs to one engine. The first host registers the config module; the second,
    /// built from the same content but not bootstrapped, raises for it again, just as it does for
    /// DependentModule, which the registry does not list.
    /// </summary>
    [Fact]
    public void Instance_Raises_BeforeTheBootstrap_AndInEveryNewEngine()
    {
        WithStandardModules().WithRegistry("EventBusConfigModule");
        using (var host = _content.StartedFrameworkHost()) Assert.NotNull(EventBusConfigModule.Instance);
        using (var host = _content.Host(ModuleContent.Framework))
        {
            var ex = Assert.Throws<BriselCommonException>(() => DependentModule.Instance);
            Assert.Equal("No instances of DependentModule is registered! Make sure you have an instance registered on the ModuleRegistry.", ex.Message);
            Assert.Throws<BriselCommonException>(() => EventBusConfigModule.Instance);
        }
    }
}
