namespace Larkspan.Game;

/// <summary>One collected ball has been fed into the finish ball; the score-ball text counts down on it.</summary>
public readonly record struct BallDropedEvent;
