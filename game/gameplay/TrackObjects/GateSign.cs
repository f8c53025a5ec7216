namespace Larkspan.Game;

/// <summary>What a gate's door does to the crowd that passes through it, with its number: adds, multiplies or takes away.</summary>
public enum GateSign
{
    Plus,
    Times,
    Minus,
}
