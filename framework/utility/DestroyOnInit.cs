using Platform;

namespace Larkspan.Brisel.Common.Utility;

/// <summary>
/// Removes its own scene object, with all its components and children, at a chosen moment of its start-up:
/// a scene can carry objects that exist only in the editor or only until something has read them.
/// </summary>
public sealed class DestroyOnInit : Component
{
    /// <summary>The start-up moment at which the object is destroyed.</summary>
    public enum ComponentInitEventType
    {
        /// <summary>When the component is created.</summary>
        Creation = 0,

        /// <summary>Each time the component becomes enabled and active; the first time right after creation.</summary>
        Activation = 1,

        /// <summary>Once, when the component is first active, before its first frame.</summary>
        FirstFrame = 2,
    }

    [DataField] private ComponentInitEventType time = ComponentInitEventType.Creation;

    /// <summary>If true, uses DestroyImmediate; otherwise uses Destroy.</summary>
    [DataField] private bool immediate;

    // A deferred destroy leaves the object alive until the end of the frame; re-enabling it meanwhile must not log
    // and request the destruction a second time.
    private bool _destroyRequested;

    protected override void OnCreate() => MaybeDestroy(ComponentInitEventType.Creation);

    protected override void OnEnable() => MaybeDestroy(ComponentInitEventType.Activation);

    protected override void OnStart() => MaybeDestroy(ComponentInitEventType.FirstFrame);

    private void MaybeDestroy(ComponentInitEventType currentTime)
    {
        if (currentTime != time || _destroyRequested) return;
        _destroyRequested = true;
        var target = SceneObject;
        string name = target.Name;
        if (immediate)
        {
            Engine.Log.Warning("DestroyOnInit: calling DestroyImmediate on " + name + " gameObject.");
            target.DestroyImmediate();
        }
        else
        {
            Engine.Log.Warning("DestroyOnInit: calling Destroy on " + name + " gameObject.");
            target.Destroy();
        }
    }
}
