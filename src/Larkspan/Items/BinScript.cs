namespace Larkspan;

/// <summary>The fill stages a bin shows: elements 0 and 1 of each array, by what was thrown in.</summary>
public sealed class BinScript : Behaviour, IRemembered
{
    /// <summary>A bin's record is its count times this plus one bit per visible fill stage.</summary>
    public const int CountUnit = 16;

    /// <summary>Shown for thrown items named "Pick".</summary>
    public SceneObject[] trashBags = Array.Empty<SceneObject>();

    /// <summary>Shown for thrown items named "Pick.".</summary>
    public SceneObject[] Boxes = Array.Empty<SceneObject>();

    /// <summary>Boxes and bags this bin has taken in, for good (the item's counter restarts at every full event).</summary>
    internal int received;

    /// <summary>What the world state keeps of this bin: its count and which stages show.</summary>
    internal int WorldRecord()
    {
        var bits = 0;
        for (var i = 0; i < 2; i++)
        {
            if (i < Boxes.Length && Boxes[i] != null && Boxes[i].ActiveSelf) bits |= 1 << i;
            if (i < trashBags.Length && trashBags[i] != null && trashBags[i].ActiveSelf) bits |= 4 << i;
        }
        return received * CountUnit + bits;
    }

    /// <summary>Shows exactly what a record says: at scene start, and when a throw-in is undone.</summary>
    public bool Restore(int record)
    {
        received = record / CountUnit;
        for (var i = 0; i < 2; i++)
        {
            if (i < Boxes.Length && Boxes[i] != null) Boxes[i].SetActive((record & (1 << i)) != 0);
            if (i < trashBags.Length && trashBags[i] != null) trashBags[i].SetActive((record & (4 << i)) != 0);
        }
        return true;
    }

    /// <summary>Each box or bag taken in is a step of its reporter's objective.</summary>
    public int Steps(int record) => record / CountUnit;

    /// <summary>A bin's own name is what tapping it reports; what it took in is its reporter's.</summary>
    public bool CountsForItsName => false;
}
