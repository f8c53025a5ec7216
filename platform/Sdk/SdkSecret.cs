namespace Platform.Sdk;

/// <summary>
/// A key or secret held for an outside service. Its text form is a fixed placeholder, so formatting it into a log
/// line, an exception or a reflective dump of its holder can never leak it; only <see cref="Reveal"/> gives the value.
/// </summary>
public sealed class SdkSecret
{
    public static readonly SdkSecret None = new("");

    private readonly string _value;

    public SdkSecret(string value) => _value = value ?? "";

    public bool IsSet => _value.Length > 0;

    /// <summary>The value itself, for the request that needs it; never log or store it.</summary>
    public string Reveal() => _value;

    public override string ToString() => IsSet ? "(hidden)" : "(not set)";
}
