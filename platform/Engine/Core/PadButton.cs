namespace Platform;

/// <summary>A button of a gamepad, named by where it sits (face buttons by compass point), not by its label.</summary>
public enum PadButton
{
    FaceSouth, FaceEast, FaceWest, FaceNorth,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftStick, RightStick,
    Select, Start,
}
