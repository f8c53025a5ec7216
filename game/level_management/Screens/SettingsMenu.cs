namespace LevelManagement;

/// <summary>The settings menu; exists only where the start-up data places one. Its sliders act on their own, if at all.</summary>
public sealed class SettingsMenu : Menu<SettingsMenu>
{
    // PENDING: the three volume sliders once the UI slider exists.

    protected override void OnCreate() => base.OnCreate();
}
