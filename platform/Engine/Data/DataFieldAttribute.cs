namespace Platform;

/// <summary>
/// Marks a non-public field (or, with <c>[field: DataField]</c>, an auto-property's backing field) as set from data
/// files. Public instance fields are data fields without it; <see cref="NonSerializedAttribute"/> opts one out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataFieldAttribute : Attribute
{
    /// <summary>
    /// The component or asset cannot work without a value here (a template it builds from, say): content that
    /// leaves it out, null or empty is reported by the content check with its file and line, not found at start.
    /// </summary>
    public bool Required { get; set; }

    /// <summary>
    /// The smallest and largest number the field takes from data: a value past them is a load error with its file
    /// and line, for fields where a wild value would make the game build without bound.
    /// </summary>
    public double Min { get; set; } = double.NegativeInfinity;

    /// <inheritdoc cref="Min"/>
    public double Max { get; set; } = double.PositiveInfinity;
}

/// <summary>Marks a class or struct whose fields can be written inline in data files (a nested record).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class DataRecordAttribute : Attribute;

/// <summary>Keeps a public field out of data files and template copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotDataAttribute : Attribute;
