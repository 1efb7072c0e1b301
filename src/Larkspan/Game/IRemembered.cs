namespace Larkspan;

/// <summary>
/// The part of a remembered item that keeps more than taken or not: a door or drawer unlocked or open, a cabinet
/// open, a bin with what it took in, a key the player holds. It records itself through
/// <see cref="WorldState.Report"/> and stands so again through <see cref="Restore"/>; the world state keeps the
/// number under the item's id and knows nothing of what it means. An item without such a part is either as the
/// content has it or gone (<see cref="WorldState.Gone"/>).
/// </summary>
public interface IRemembered
{
    /// <summary>Stands as recorded (never 0) as the scene starts.</summary>
    /// <returns>False when the record says the item left the world: the world state then takes it away.</returns>
    bool Restore(int state);

    /// <summary>Called once its state is recorded, inside the action that recorded it.</summary>
    void Recorded(WorldState world, int state) { }

    /// <summary>The action that took the item away was undone: it stands in the world again.</summary>
    void TakingUndone(WorldState world) { }

    /// <summary>How many steps of its objectives a recorded state stands for.</summary>
    int Steps(int state) => 1;

    /// <summary>Whether its record counts for the item's own name too, besides its task reporters' objectives.</summary>
    bool CountsForItsName => true;
}
