namespace Larkspan.Platform.Input;

/// <summary>The gamepad's sticks, -1..1; <see cref="LeftY"/> -1 is the stick pushed up.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY }
