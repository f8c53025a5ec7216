namespace Platform.Physics;

/// <summary>What a ray cast reports about one hit: the transform of the object it struck.</summary>
public readonly record struct RaycastHit(Transform Transform);
