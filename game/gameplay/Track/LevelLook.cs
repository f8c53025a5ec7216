using Platform;
using Platform.Cameras;
using Platform.Rendering;

namespace Larkspan.Game;

/// <summary>
/// Paints a level rig in its <see cref="Palette"/> at creation, before the scenery is scattered: the camera's clear
/// colour, the ground pieces' colours, and the scenery style unless the level set one of its own.
/// </summary>
public sealed class LevelLook : Component
{
    public LevelPalette? Palette;
    public Camera? Sky;
    public MeshRenderer? Track, Pitch, EdgeLeft, EdgeRight, Ground;
    public SceneryScatter? Scenery;

    protected override void OnCreate()
    {
        if (Palette is not { } p) return;
        if (Sky is not null) Sky.ClearColor = p.Sky;
        Paint(Track, p.Track);
        Paint(Pitch, p.Pitch);
        Paint(EdgeLeft, p.Edge);
        Paint(EdgeRight, p.Edge);
        Paint(Ground, p.Ground);
        if (Scenery is not null) Scenery.Style ??= p.Scenery;
    }

    private static void Paint(MeshRenderer? mesh, Color color)
    {
        if (mesh is not null) mesh.Color = color;
    }
}
