namespace Platform.UI;

/// <summary>Screen-space and world-space canvases: hit-testing of the pointer, buttons, sliders, joystick.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;

    internal UiSystem(Engine engine) => _engine = engine;

    internal void ProcessInput() { }
}
