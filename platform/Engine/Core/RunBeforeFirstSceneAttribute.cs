namespace Platform;

/// <summary>Marks a static method, without arguments or taking the <see cref="Engine"/>, that the engine runs once at start, before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunBeforeFirstSceneAttribute : Attribute;
