namespace Platform.Desktop;

/// <summary>The scene's one directional light, its ambient and the colour of planar shadows (engine space).</summary>
public readonly record struct SceneLight(
    System.Numerics.Vector3 Direction,
    Color Color,
    Color SkyAmbient,
    Color GroundAmbient,
    Color ShadowColor)
{
    /// <summary>Sunlight from above, behind and a little to the left, so shadows fall forward and to the right.</summary>
    public static SceneLight Default => new(
        new System.Numerics.Vector3(0.4f, -1f, 0.5f),
        new Color(0.72f, 0.7f, 0.64f),
        new Color(0.4f, 0.43f, 0.5f),
        new Color(0.22f, 0.2f, 0.18f),
        new Color(0f, 0f, 0f, 0.3f));
}
