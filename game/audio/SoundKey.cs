using Larkspan.Game.Core;
using Platform;

namespace Larkspan.Game.Audio;

/// <summary>The mute key (M): turns sound off or on, as the settings screen's switch does, and keeps the choice.</summary>
public sealed class SoundKey : Component, IUpdatable
{
    public void OnUpdate()
    {
        if (GameControls.ToggleSound(Engine.Input)) SoundSetting.Toggle(Engine);
    }
}
