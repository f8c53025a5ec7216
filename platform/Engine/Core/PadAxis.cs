namespace Platform;

/// <summary>An analogue axis of a gamepad: sticks in [-1, 1] (right and down positive), triggers in [0, 1].</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
