using Platform;
using Platform.Cameras;
using Platform.Rendering;

namespace Larkspan.Game;

/// <summary>
/// Paints a level rig in its <see cref="Palette"/> at creation: the camera's clear colour and the ground pieces'
/// colours. The palette's scenery style is the one a <see cref="SceneryScatter"/> looking here places, unless the
/// level gave the scatter one of its own.
/// </summary>
public sealed class LevelLook : Component
{
    public LevelPalette? Palette;
    public Camera? Sky;
    public MeshRenderer? Track, Pitch, EdgeLeft, EdgeRight, Ground;

    protected override void OnCreate()
    {
        if (Palette is not { } p) return;
        if (Sky is not null) Sky.ClearColor = p.Sky;
        Paint(Track, p.Track);
        Paint(Pitch, p.Pitch);
        Paint(EdgeLeft, p.Edge);
        Paint(EdgeRight, p.Edge);
        Paint(Ground, p.Ground);
    }

    private static void Paint(MeshRenderer? mesh, Color color)
    {
        if (mesh is not null) mesh.Color = color;
    }
}
