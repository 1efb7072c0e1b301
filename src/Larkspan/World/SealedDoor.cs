namespace Larkspan;

/// <summary>
/// The front door of a house nobody can enter: it looks like a door, so it answers like one (a knock, nobody
/// home) instead of ignoring the player.
/// </summary>
public sealed class SealedDoor : Behaviour
{
    public const string Message = "Nobody is home.";

    protected override void Start()
    {
        var item = GetComponent<ItemScript>();
        item?.eventToInvokeWhenUsed.AddListener(Knock);
    }

    public void Knock()
    {
        AudioManager.Instance!.Play_Door_TryOpen();
        GameCanvas.Instance!.Show_WarningShort(Message);
    }
}
