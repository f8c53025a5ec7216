using Platform;
using Platform.Cameras;

namespace Larkspan.Game;

/// <summary>
/// Hands the view between the level's virtual cameras by rewriting their priorities: the first switch makes the
/// second camera live, the next the third, and so on alternating. The first camera never gets the top priority here.
/// </summary>
public sealed class CameraSwitcher : Component
{
    private bool Camera1Active = true;
    [DataField] private VirtualCamera? vcam1;
    [DataField] private VirtualCamera? vcam2;
    [DataField] private VirtualCamera? vcam3;

    public void SwitchPriority()
    {
        if (Camera1Active)
        {
            vcam3!.Priority = 0;
            vcam1!.Priority = 1;
            vcam2!.Priority = 2;
        }
        else
        {
            vcam3!.Priority = 2;
            vcam2!.Priority = 1;
            vcam1!.Priority = 0;
        }
        Camera1Active = !Camera1Active;
    }
}
