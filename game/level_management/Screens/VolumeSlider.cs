using Larkspan.Game.Audio;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// A volume slider of the settings screen: shows the stored volume of its channel when the screen opens, and a
/// move of the slider stores and applies the new volume at once. Sits on the slider's own object.
/// </summary>
public sealed class VolumeSlider : Component
{
    public AudioChannel channel;

    private Slider? _slider;
    private Action<float>? _changed;

    protected override void OnEnable()
    {
        var slider = _slider ??= GetComponent<Slider>();
        if (slider is null) return;
        slider.Value = VolumeSetting.Get(Engine, channel);
        _changed ??= v => VolumeSetting.Set(Engine, channel, v);
        slider.OnValueChanged.AddListener(_changed);
    }

    protected override void OnDisable()
    {
        if (_slider is not null && _changed is not null) _slider.OnValueChanged.RemoveListener(_changed);
    }
}
