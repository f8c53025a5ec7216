using System.Globalization;
using System.Text;
using LevelManagement;
using Platform;
using Platform.Hosting;

namespace Larkspan.Game;

/// <summary>
/// The state hash that --record and --replay print: the engine's (every object's name, activity and exact pose,
/// the store) plus the game's own state that objects do not show: the menu stack and the time scale.
/// </summary>
public static class GameStateHash
{
    public static string Compute(Engine engine)
    {
        var extra = new StringBuilder();
        extra.Append("timeScale=").Append(BitConverter.SingleToInt32Bits(engine.Time.TimeScale).ToString(CultureInfo.InvariantCulture)).Append(";menus=");
        if (MenuManager.In(engine) is { } menus)
            foreach (var menu in menus.Stack)
                extra.Append(menu.IsAlive() ? menu.GetType().Name : "(destroyed)").Append(',');
        return StateHash.Compute(engine, extra.ToString());
    }
}
