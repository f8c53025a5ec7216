namespace Larkspan.Game.Shop;

/// <summary>Emitted when a won level's balls go into the purse: the balance before and after.</summary>
public readonly record struct PurseBankedEvent(int Before, int After);
