using Platform;

namespace Bench.Game.Strips;

/// <summary>A moment marked by a sound the game asks for there: the first frame any of them is asked for.</summary>
internal sealed class SoundMoment(string name, string what, string[] marks, StripFraming framing) : StripMoment(name, what, framing)
{
    private int? _at;

    public override int? Start => _at;
    public override int? End => _at;
    public override string Missing => $"({string.Join(" or ", marks)} was not asked for)";

    public override void See(Engine engine, int frame, IReadOnlyCollection<string> sounds)
    {
        if (_at is null && marks.Any(sounds.Contains)) _at = frame;
    }
}
