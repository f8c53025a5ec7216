using Platform;

namespace LevelManagement;

/// <summary>
/// For a menu that data places instead of the manager creating it (the settings menu, the credits screen): the
/// menu registers itself at creation, which needs its object active, and this then hides the object until the menu
/// is opened. Put it after the menu component.
/// </summary>
public sealed class HiddenAtStart : Component
{
    protected override void OnCreate() => SceneObject.SetActive(false);
}
