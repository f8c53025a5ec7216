using Larkspan.Game.Core;
using Platform;

namespace Larkspan.Game;

/// <summary>
/// The crowd's slots and sticks. A slot is a member while its object is active; there is no other counter.
/// Slot groups by position: 0–2, 3–4 and 5–7, each with its stick (the first, second and last of <see cref="StickList"/>).
/// </summary>
public sealed class PlayerListScript : Component
{
    [DataField] private GameplayController? _gameplayController;

    /// <summary>The crowd's slots, in filling order.</summary>
    public List<SceneObject> StackList = new();

    /// <summary>The sticks of slot groups 1, 2 and 3 (first, second and last entry).</summary>
    public List<SceneObject> StickList = new();

    /// <summary>The slots of stick group 0, 1 or 2: the first one's position in <see cref="StackList"/>, and how many.</summary>
    public static (int First, int Count) Group(int group) => group switch { 0 => (0, 3), 1 => (3, 2), _ => (5, 3) };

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
