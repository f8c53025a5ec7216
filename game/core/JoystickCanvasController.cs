using Larkspan.Brisel.Common.Utility;

namespace Larkspan.Game;

/// <summary>The level's handle on the canvas that carries the on-screen joystick.</summary>
public sealed class JoystickCanvasController : SceneSingleton<JoystickCanvasController>
{
    /// <summary>Shows or hides the joystick's canvas.</summary>
    public void SetActive(bool value) => SceneObject.SetActive(value);
}
