using Larkspan.Game.Core;
using Platform;
using Platform.UI;

namespace Larkspan.Game.Audio;

/// <summary>
/// The mute key (M): turns sound off or on, as the settings screen's switch does, and keeps the choice. A short
/// toast says which, so the key is answered even where no sound can be heard.
/// </summary>
public sealed class SoundKey : Component, IUpdatable
{
    public const string OffText = "Sound off";
    public const string OnText = "Sound on";

    public CanvasGroup? toast;
    public Text? toastText;

    /// <summary>Seconds the toast stays, the last <see cref="Fade"/> of them fading out; on the unscaled clock, so a paused game shows it too.</summary>
    public float Shown = 1f;
    public float Fade = 0.25f;

    private float _left;

    public void OnUpdate()
    {
        if (GameControls.ToggleSound(Engine.Input))
        {
            SoundSetting.Toggle(Engine);
            if (toastText is not null) toastText.Content = SoundSetting.IsOn(Engine) ? OnText : OffText;
            _left = Shown;
        }
        if (_left <= 0f || toast is null) return;
        _left = MathF.Max(0f, _left - Engine.Time.UnscaledDeltaTime);
        toast.Alpha = Fade > 0f ? MathF.Min(1f, _left / Fade) : (_left > 0f ? 1f : 0f);
    }
}
