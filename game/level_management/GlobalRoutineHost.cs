using Larkspan.Brisel.Common.Utility;

namespace Larkspan.Game;

/// <summary>
/// Hosts routines that must keep running while the scene that started them is replaced (level loads, the failure
/// screen's restart). Created on first use; survives every scene load.
/// </summary>
public sealed class GlobalRoutineHost : GlobalSingleton<GlobalRoutineHost>
{
}
