using Platform;
using Platform.Physics;

namespace Larkspan.Game;

/// <summary>
/// Two doors side by side across the track, each with its sign. The crowd passes through the one its middle runs
/// into, whichever member touches first, and changes by that door's sign once; both doors are then spent. Members
/// gained fill the first empty slots (no more than there are); members taken go from the back of the crowd.
/// </summary>
public sealed class ChoiceGate : Component
{
    [DataField(Required = true)] private GateDoor? left;
    [DataField(Required = true)] private GateDoor? right;

    private bool _spent;

    /// <summary>The door the crowd went through; null before it has.</summary>
    public GateDoor? Chosen { get; private set; }

    public void Passed(FriendScripts member)
    {
        if (_spent || !left.IsAlive() || !right.IsAlive()) return;
        _spent = true;
        // Off with the first contact: the contacts of the members behind, queued in the same step too, are dropped,
        // so the gate sounds and bursts once.
        foreach (var door in (ReadOnlySpan<GateDoor>)[left, right])
            if (door.GetComponent<Collider>() is { } trigger) trigger.Enabled = false;

        var crowd = member.playerListScript!;
        float middle = Middle(crowd);
        var chosen = MathF.Abs(middle - left.Transform.Position.X) <= MathF.Abs(middle - right.Transform.Position.X) ? left : right;
        Chosen = chosen;
        chosen.PassedThrough();
        (chosen == left ? right : left).Spend();
        int change = chosen.Change(crowd.MemberCount);
        if (change > 0) member.Gather(change);
        else crowd.Remove(-change);
    }

    // The members' mean x in the world: the crowd's middle, which a crowd short on one side leans away from.
    private static float Middle(PlayerListScript crowd)
    {
        float sum = 0f;
        int n = 0;
        foreach (var slot in crowd.StackList)
        {
            if (!slot.ActiveInHierarchy) continue;
            sum += slot.Transform.Position.X;
            n++;
        }
        return n > 0 ? sum / n : crowd.Transform.Position.X;
    }
}
