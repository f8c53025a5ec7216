using Platform;
using Platform.Hosting;

namespace Tests.Support;

/// <summary>An empty strict engine on an empty content folder, for tests that build objects in code.</summary>
public sealed class EngineFixture : IDisposable
{
    private readonly TestContent _content = new();

    public EngineFixture()
    {
        Host = _content.Host();
        Host.Start();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public void Dispose()
    {
        Host.Dispose();
        _content.Dispose();
    }
}
