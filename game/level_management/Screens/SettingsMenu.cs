using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// The settings menu; exists only where the start-up data places one. It references its three volume sliders;
/// nothing here reads them.
/// </summary>
public sealed class SettingsMenu : Menu<SettingsMenu>
{
#pragma warning disable CS0169
    [DataField] private Slider? _masterVolumeSlider;
    [DataField] private Slider? _sfxVolumeSlider;
    [DataField] private Slider? _musicVolumeSlider;
#pragma warning restore CS0169

    protected override void OnCreate() => base.OnCreate();
}
