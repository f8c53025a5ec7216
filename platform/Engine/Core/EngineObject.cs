namespace Platform;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object keeps its name readable (log lines use it) but fails <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name; never null.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the engine has destroyed this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine's text form of an object: its name followed by its kind.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Null-safe liveness test shared by all engine references.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True only when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
