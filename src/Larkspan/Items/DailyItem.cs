namespace Larkspan;

/// <summary>
/// Marks a remembered item that comes back every day: at the new day the world forgets that it was taken or done and
/// builds it again as the content has it. <see cref="WorldState"/> counts how often it was taken under "WorldDaily/".
/// </summary>
public sealed class DailyItem : Component
{
}
