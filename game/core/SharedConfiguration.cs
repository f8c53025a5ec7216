using Platform;

namespace Larkspan.Game.Core;

/// <summary>Settings shared by the whole game; stored inside the <see cref="GameConfig"/> asset. Empty for now.</summary>
[DataRecord]
public readonly record struct SharedConfiguration;
