namespace Larkspan.Game;

/// <summary>Whether the window draws with multisampled edges (<c>--antialias</c>); the backend decides what each means on its hardware.</summary>
internal enum WindowAntialias
{
    /// <summary>On where the hardware draws it cheaply; off on a software rasteriser, where it doubles the cost of a frame.</summary>
    Auto,
    On,
    Off,
}
