using Larkspan.Brisel.Common.Utility;
using Platform;

namespace Larkspan.Game;

/// <summary>The level's switch for objects of the finish's interface (the win hides the arrow through it).</summary>
public sealed class PowerMeterEnabledController : SceneSingleton<PowerMeterEnabledController>
{
    public void SetActive(SceneObject powermeter, bool value) => powermeter.SetActive(value);
}
