/// <summary>Part of the advertising set-up; nothing to do on this platform.</summary>
public sealed class AppTrackingTransparencyExample : Behaviour
{
}
