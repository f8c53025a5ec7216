using Larkspan.Brisel.Common.ModuleManagement;
using Platform;

namespace Larkspan.Game.Core;

/// <summary>The game-wide configuration module; reached through <c>GameConfig.Instance</c> once the registry has booted.</summary>
public sealed class GameConfig : SingletonModule<GameConfig>
{
    public const string TypeName = "GameConfig";
    public const string MenuName = Constants.MenuPrefix + "/" + TypeName;

    /// <summary>Settings shared by the whole game; only the asset's data sets them.</summary>
    [field: DataField]
    public SharedConfiguration Shared { get; private set; }
}
