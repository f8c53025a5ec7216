namespace Larkspan.Game.Shop;

/// <summary>Emitted when the player wears another look; whatever shows the crowd puts it on.</summary>
public readonly record struct LookChangedEvent(int Look);
