using Platform;

namespace Larkspan.Game;

/// <summary>Hosts routines that must keep running while the scene that started them is replaced.</summary>
public sealed class GlobalRoutineHost : Component
{
    // PENDING: becomes a GlobalSingleton<GlobalRoutineHost> once the framework's holders land.
    private static GlobalRoutineHost? _instance;
    static GlobalRoutineHost() => StaticState.Register(static () => _instance = null);

    public static GlobalRoutineHost? Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            var o = Engine.Current.CreateObject("(global singleton) Larkspan.Game.GlobalRoutineHost");
            _instance = o.AddComponent<GlobalRoutineHost>();
            o.SurviveSceneLoads();
            return _instance;
        }
    }
}
