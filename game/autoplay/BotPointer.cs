using System.Numerics;
using Platform;

namespace Larkspan.Game.AutoPlay;

/// <summary>
/// The bot's finger: a press at a point, held for some frames, then a release at the same point. Everything goes
/// into <see cref="Input"/> as a player's touches would, one gesture at a time.
/// </summary>
internal sealed class BotPointer
{
    private readonly Input _input;
    private Vector2 _at;
    private int _holdLeft = -1;

    public BotPointer(Input input) => _input = input;

    /// <summary>A gesture is under way (the press has been fed and the release not yet).</summary>
    public bool Busy => _holdLeft >= 0;

    /// <summary>Presses at <paramref name="at"/> in the coming frame and releases after <paramref name="holdFrames"/> more.</summary>
    public void Tap(Vector2 at, int holdFrames)
    {
        _at = at;
        _holdLeft = Math.Max(1, holdFrames);
        _input.FeedPointerDown(at);
    }

    /// <summary>Feeds this frame's part of the gesture; call once before every frame.</summary>
    public void Feed()
    {
        if (_holdLeft < 0) return;
        if (_holdLeft == 0)
        {
            _input.FeedPointerUp(_at);
            _holdLeft = -1;
            return;
        }
        // A window backend reports the real mouse every frame; keep the finger where the bot put it.
        _input.FeedPointerMove(_at);
        _holdLeft--;
    }
}
