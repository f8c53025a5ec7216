using Platform;

namespace Larkspan.Game;

/// <summary>
/// A level's look, shared by the levels that name it: the sky, the track, the pitch past the finish, the edges,
/// the ground beyond, and the scenery beside them. <see cref="LevelLook"/> applies it.
/// </summary>
public sealed class LevelPalette : Asset
{
    public Color Sky = Color.White, Track = Color.White, Pitch = Color.White, Edge = Color.White, Ground = Color.White;
    public SceneryStyle? Scenery;
}
