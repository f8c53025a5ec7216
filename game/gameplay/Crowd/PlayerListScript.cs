using Larkspan.Game.Core;
using Platform;

namespace Larkspan.Game;

/// <summary>
/// The crowd's slots and sticks. A slot is a member while its object is active; there is no other counter.
/// Slot groups by position: 0–2, 3–4 and 5–7, each with its stick (the first, second and last of <see cref="StickList"/>);
/// slots from 8 on belong to no group. The crowd grows and shrinks through <see cref="Gather"/> and <see cref="Remove"/>,
/// one member or many at once; a free friend is a gather of one.
/// </summary>
public sealed class PlayerListScript : Component
{
    [DataField] private GameplayController? _gameplayController;

    /// <summary>The run the crowd belongs to (a speed pad changes its pace).</summary>
    public GameplayController? Run => _gameplayController;

    /// <summary>The crowd's slots, in filling order.</summary>
    public List<SceneObject> StackList = new();

    /// <summary>The sticks of slot groups 1, 2 and 3 (first, second and last entry).</summary>
    public List<SceneObject> StickList = new();

    /// <summary>The slots of stick group 0, 1 or 2: the first one's position in <see cref="StackList"/>, and how many.</summary>
    public static (int First, int Count) Group(int group) => group switch { 0 => (0, 3), 1 => (3, 2), _ => (5, 3) };

    /// <summary>How many members the crowd has now.</summary>
    public int MemberCount => ActiveCount();

    /// <summary>
    /// Up to <paramref name="count"/> friends join, each in the first empty slot, and each flips from the next frame
    /// as a routine of <paramref name="by"/> (the member that met what brought them). Friends past the last empty
    /// slot are lost: a full crowd changes no slot. The sticks are refreshed once, as after any addition.
    /// </summary>
    /// <returns>How many joined.</returns>
    public int Gather(int count, FriendScripts by)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        int joined = 0;
        for (int i = 0; i < StackList.Count && joined < count; i++)
        {
            var slot = StackList[i];
            if (slot.ActiveInHierarchy) continue;
            slot.SetActive(true);
            by.Flip(slot);
            joined++;
        }
        by.StickSystem(true);
        return joined;
    }

    /// <summary>
    /// Up to <paramref name="count"/> members leave, the last-filled places first so the front rows stay whole; each
    /// pops as a member lost to a wall does, and the run fails if none is left.
    /// </summary>
    /// <returns>How many left.</returns>
    public int Remove(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        int removed = 0;
        for (int i = StackList.Count - 1; i >= 0 && removed < count; i--)
        {
            var slot = StackList[i];
            if (!slot.ActiveInHierarchy || slot.GetComponent<FriendScripts>() is not { } member) continue;
            member.Lose();
            removed++;
        }
        return removed;
    }

    /// <summary>Takes a member out of the crowd; fails the run when none is left.</summary>
    public void DisableFriend(FriendScripts friend)
    {
        int before = ActiveCount();
        friend.SceneObject.SetActive(false);
        int after = ActiveCount();
        Engine.Log.Info("StackCount1: " + before + "StackCount2: " + after);
        if (after == 0) _gameplayController!.Failed();
    }

    private int ActiveCount()
    {
        int n = 0;
        for (int i = 0; i < StackList.Count; i++)
            if (StackList[i].ActiveInHierarchy) n++;
        return n;
    }
}
