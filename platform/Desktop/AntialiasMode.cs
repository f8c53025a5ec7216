namespace Platform.Desktop;

/// <summary>Whether the window draws with multisampled edges.</summary>
public enum AntialiasMode
{
    /// <summary>On where the GL renderer is hardware; off on a software rasteriser, where it doubles the cost of a frame.</summary>
    Auto,
    On,
    Off,
}
