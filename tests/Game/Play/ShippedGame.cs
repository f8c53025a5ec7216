using Larkspan.Game;
using Platform;
using Platform.Hosting;

namespace Tests.Game.Play;

/// <summary>
/// The shipped game in a strict headless host with its own data folder, started through the whole splash so the
/// player stands on the stored level under the main menu, as after a real launch.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "runner-tests", "play-" + Guid.NewGuid().ToString("N"));

    public ShippedGame()
    {
        Host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataDirectory = _data,
            Assemblies = GameStart.GameAssemblies(),
            StoreKeyTypes = StoreKeys.Types,
            Strict = true,
            LogToConsole = false,
            Clock = new FixedStepClock(),
        });
        Host.Start();
        Host.StepUntil(() => Engine.Scenes.ActiveScene.BuildIndex == 1, 600);
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public SceneObject Root(string name) => Engine.Scenes.ActiveScene.Roots.First(o => o.Name == name);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
