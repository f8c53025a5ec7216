namespace Platform.UI;

/// <summary>Where a canvas lives: over the whole window, or on a plane placed in the 3D scene.</summary>
public enum CanvasSpace
{
    /// <summary>Drawn over the scene, laid out in window pixels scaled from the reference resolution.</summary>
    Screen,

    /// <summary>Drawn in the scene at the canvas object's transform, laid out in canvas units; takes no pointer input.</summary>
    World,
}
