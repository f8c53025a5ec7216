using System.Numerics;
using Larkspan.Game.Audio;
using Larkspan.Game.Core;
using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// An on/off switch of the settings screen that keeps its state in the store: a click turns the setting over and
/// applies it; the knob sits right and the background shows the "on" texture while it is on. It follows changes made
/// elsewhere (the M key) while shown. For vibration on a machine without a pad that can rumble it shows its note.
/// </summary>
public sealed class SettingSwitch : Component, IUpdatable
{
    [DataField] private SettingKind setting;
    [DataField] private SceneObject? knob;
    [DataField] private RawImage? background;
    [DataField] private Texture? onTexture;
    [DataField] private Texture? offTexture;
    [DataField] private SceneObject? unavailableNote;
    [DataField] private float knobTravel = 50f;

    private int _shown = -1;

    /// <summary>Whether the setting is on in the store.</summary>
    public bool IsOn => setting == SettingKind.Sound ? SoundSetting.IsOn(Engine) : VibrationSetting.IsOn(Engine);

    public void OnSwitchClicked()
    {
        bool on = !IsOn;
        if (setting == SettingKind.Sound) SoundSetting.Set(Engine, on);
        else VibrationSetting.Set(Engine, on);
        Show(on);
    }

    protected override void OnEnable() => Show(IsOn);

    public void OnUpdate()
    {
        bool on = IsOn;
        if (State(on) != _shown) Show(on);
    }

    // What is on show: the setting, and whether the pad can rumble (a pad may come and go).
    private int State(bool on) => (on ? 1 : 0) | (Engine.Input.CanRumble ? 2 : 0);

    private void Show(bool on)
    {
        _shown = State(on);
        if (knob.IsAlive())
        {
            var x = on ? knobTravel : -knobTravel;
            knob.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            if (knob.GetComponent<RectLayout>() is { } layout) layout.Offset = new Vector2(x, 0f);
        }
        if (background.IsAlive()) background.Texture = on ? onTexture : offTexture;
        if (unavailableNote.IsAlive()) unavailableNote.SetActive(setting == SettingKind.Vibration && !Engine.Input.CanRumble);
    }
}
