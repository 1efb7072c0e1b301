namespace Larkspan;

/// <summary>The id that matches a key to its doors and drawers.</summary>
public sealed class KeyScript : Component, IRemembered
{
    public int KeyID;
    public bool isGrabbed;

    /// <summary>A key taken is held, not lying in the world.</summary>
    public bool Restore(int state)
    {
        if (state != WorldState.Gone) return true;
        isGrabbed = true;
        return false;
    }

    /// <summary>Taken, the player holds it after a restart too.</summary>
    public void Recorded(WorldState world, int state)
    {
        if (state == WorldState.Gone) world.RecordKey(KeyID);
    }

    /// <summary>The player holds the key only while the save says so.</summary>
    public void TakingUndone(WorldState world)
    {
        if (world.HoldsKey(KeyID)) return;
        isGrabbed = false;
        HeroPlayerScript.Instance?.Keys_Grabbed.Remove(KeyID);
    }
}
