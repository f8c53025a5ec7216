using System.Reflection;
using Larkspan.Brisel.Common.ModuleManagement;
using Platform.Hosting;

namespace Tests.Support;

/// <summary>
/// Module assets and the registry for a <see cref="TestContent"/> folder, under its resources root. A host whose
/// assemblies include the framework runs its bootstrap at start, which needs exactly one registry: give such content
/// at least <c>WithRegistry()</c> (an empty list).
/// </summary>
public static class ModuleContent
{
    /// <summary>The framework's assembly, so data files can name its modules and the bootstrap runs at start.</summary>
    public static Assembly Framework => typeof(Bootstrapper).Assembly;

    /// <summary>Writes resources/{name}.asset.json of the given type; <paramref name="fields"/> is JSON members without braces.</summary>
    public static TestContent WithModule(this TestContent content, string name, string type, string fields = "") =>
        content.With($"resources/{name}.asset.json", "{ \"type\": \"" + type + "\"" + (fields.Length > 0 ? ", " + fields : "") + " }");

    /// <summary>Writes resources/ModuleRegistry.asset.json listing the named module assets in order.</summary>
    public static TestContent WithRegistry(this TestContent content, params string[] moduleNames) =>
        content.With("resources/ModuleRegistry.asset.json",
            "{ \"type\": \"ModuleRegistry\", \"modules\": [" + string.Join(", ", moduleNames.Select(n => "{ \"asset\": \"resources/" + n + ".asset.json\" }")) + "] }");

    /// <summary>An event bus config with the given switches, registered alone.</summary>
    public static TestContent WithEventBusOnly(this TestContent content, bool logEmit = true, bool logArguments = false,
        bool logAddListener = false, bool logRemoveListener = false) =>
        content.WithModule("EventBusConfigModule", "EventBusConfigModule",
                $"\"LogEmit\": {Json(logEmit)}, \"LogArguments\": {Json(logArguments)}, \"LogAddListener\": {Json(logAddListener)}, \"LogRemoveListener\": {Json(logRemoveListener)}")
            .WithRegistry("EventBusConfigModule");

    /// <summary>A started strict host with the framework's bootstrap run.</summary>
    public static HeadlessHost StartedFrameworkHost(this TestContent content)
    {
        var host = content.Host(Framework);
        host.Start();
        return host;
    }

    private static string Json(bool b) => b ? "true" : "false";
}
