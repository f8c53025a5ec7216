using Larkspan.Brisel.Common.EventBus;
using Platform;
using Platform.Rendering;

namespace Larkspan.Game.Shop;

/// <summary>
/// Dresses every friend figure under its object in the look the player wears: bodies and arms, caps, and the look's
/// hat. Placed on the runner (its slots are the crowd) and on the giant friend, so the crowd, its merge and the giant
/// wear the same look; free friends on the track keep their own colours until they join.
/// </summary>
public sealed class WearsLook : Component
{
    private const string HatName = "LookHat";

    private static readonly string[] BodyParts = ["Body", "ArmLeft", "ArmRight"];

    private readonly List<MeshRenderer> _renderers = new();

    protected override void OnEnable() => EventBus<LookChangedEvent>.AddListener(OnLookChanged);

    protected override void OnDisable() => EventBus<LookChangedEvent>.RemoveListener(OnLookChanged);

    protected override void OnStart() => Wear(CrowdLooks.At(Purse.Worn(Engine)));

    private void OnLookChanged(object sender, LookChangedEvent e) => Wear(CrowdLooks.At(e.Look));

    /// <summary>Puts <paramref name="look"/> on every figure below this object, inactive slots too.</summary>
    public void Wear(CrowdLook look)
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var renderer in _renderers)
        {
            var part = renderer.SceneObject;
            if (Array.IndexOf(BodyParts, part.Name) >= 0) renderer.Color = look.Body;
            else if (part.Name == "Cap")
            {
                renderer.Color = look.Cap;
                if (part.Parent is { } figure) DressHead(figure, look);
            }
        }
    }

    // The hat sits on the figure beside its cap; a figure keeps one hat object, rebuilt when the look changes.
    private void DressHead(SceneObject figure, CrowdLook look)
    {
        if (figure.FindChild(HatName) is { } old) old.DestroyImmediate();
        if (look.Hat == HatKind.None) return;
        var engine = Engine;
        var hat = engine.CreateObject(HatName, figure.Transform);
        switch (look.Hat)
        {
            case HatKind.Crown:
                Part(engine, hat, MeshShape.Cylinder, new(0f, 0.66f, 0f), new(0.24f, 0.06f, 0.24f), look.HatColor);
                break;
            case HatKind.TopHat:
                Part(engine, hat, MeshShape.Cylinder, new(0f, 0.62f, 0f), new(0.34f, 0.02f, 0.34f), look.HatColor);
                Part(engine, hat, MeshShape.Cylinder, new(0f, 0.76f, 0f), new(0.2f, 0.13f, 0.2f), look.HatColor);
                break;
            case HatKind.Banner:
                Part(engine, hat, MeshShape.Cylinder, new(0.17f, 0.86f, -0.05f), new(0.025f, 0.3f, 0.025f), new Color(0.54f, 0.35f, 0.17f));
                Part(engine, hat, MeshShape.Box, new(0.29f, 1.06f, -0.05f), new(0.22f, 0.13f, 0.02f), look.HatColor);
                break;
        }
    }

    private static void Part(Engine engine, SceneObject hat, MeshShape shape, System.Numerics.Vector3 position, System.Numerics.Vector3 scale, Color color)
    {
        var part = engine.CreateObject("Part", hat.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
    }
}
