using System.Globalization;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.Storage;

namespace Larkspan;

/// <summary>
/// The Town's memory: what the player changed in the world (items taken, keys held, doors, drawers and cabinets
/// opened, boxes thrown away, jobs finished, notes read), kept in the save beside the written keys and put back
/// when the scene starts. Items report their changes here; nothing else writes these keys.
/// </summary>
/// <remarks>
/// <para>Objects are known by a stable id: <see cref="ItemScript.WorldID"/>, or the object's name when that is
/// empty. Ids are unique among the scene's remembered items; a repeat stops the load. Moving an object in the
/// hierarchy keeps its save; a saved id the content no longer has is ignored with a warning.</para>
/// <para>Keys: "WorldVersion" (the format, <see cref="Version"/>); "World/" + scene + "/" + id (the object's state:
/// <see cref="Gone"/>, <see cref="Unlocked"/>, <see cref="Open"/>, or what its <see cref="IRemembered"/> part
/// records, a bin its count × 16 + its stage bits);
/// "WorldKeys/" + scene + "/" + key id (1: the player holds that key); "WorldDaily/" + scene + "/" + id (how many
/// times a <see cref="DailyItem"/> was taken or done, all days together). A save without "WorldVersion" is from before
/// the world was kept and loads as a fresh world; a newer version than this build knows is left untouched.</para>
/// <para>One player action is one commit: run the action inside <see cref="BeginAction"/> and every save it makes,
/// the records here and the written keys alike (the money a bag paid, a task step), commits once at its end, if
/// the action reached its <c>Complete()</c>. An action that throws or leaves early without it changes nothing: the
/// store puts its keys back, and what the game shows follows (the wallet, owned counts and task rows read the
/// save again, an item taken away is back). <see cref="Record"/> saves; outside an action that save commits at once.</para>
/// <para>A daily item's record lasts until the next day: <see cref="NewDay"/> clears it and builds the item again
/// from a copy taken as the scene loaded, inside the clock's action that saves the new "Day".</para>
/// <para>Which items are remembered is theirs to say (<see cref="ItemScript.IsRemembered"/>), and so is what a
/// state means to them (<see cref="IRemembered"/>): a new kind of item never touches this class.</para>
/// <para>Starts after the items (its object sits after them in the scene), so that its restore has the last word
/// over their own start-up.</para>
/// </remarks>
public sealed class WorldState : Behaviour
{
    public const int Version = 1;
    public const string VersionKey = "WorldVersion";

    /// <summary>Taken, read, finished or thrown away: not built again at scene start.</summary>
    public const int Gone = 1;

    /// <summary>A door or drawer that is unlocked and shut (it was unlocked or opened before).</summary>
    public const int Unlocked = 2;

    /// <summary>A door, drawer or cabinet standing open.</summary>
    public const int Open = 3;

    private readonly Dictionary<string, ItemScript> _items = new(StringComparer.Ordinal);

    // The objective names each remembered item reports, taken at load: a restored item may be gone by the time a task asks.
    private readonly Dictionary<string, string[]> _objectives = new(StringComparer.Ordinal);
    private string _prefix = "";
    private string _keyPrefix = "";
    private string _dailyPrefix = "";

    // Each daily item's copy as the content has it, and where it hangs, to build it again at the new day.
    private readonly Dictionary<string, (SceneObject Spare, Transform? Parent)> _daily = new(StringComparer.Ordinal);
    private bool _frozen;

    protected override void Awake()
    {
        var scene = SceneObject.Scene!;
        _prefix = "World/" + scene.Name + "/";
        _keyPrefix = "WorldKeys/" + scene.Name + "/";
        _dailyPrefix = "WorldDaily/" + scene.Name + "/";
        var items = scene.FindObjectsOfType<ItemScript>(includeInactive: true);
        foreach (var item in items)
        {
            if (!item.IsRemembered) continue;
            var id = IdOf(item);
            if (id.Contains('/'))
                throw new SceneDataException(SceneFile(), $"world id '{id}' may not contain '/'", item.SceneObject.Path, nameof(ItemScript), nameof(ItemScript.WorldID));
            if (_items.TryGetValue(id, out var other))
                throw new SceneDataException(SceneFile(),
                    $"world id '{id}' is used by '{other.SceneObject.Path}' too; give one of them its own WorldID",
                    item.SceneObject.Path, nameof(ItemScript), nameof(ItemScript.WorldID));
            _items.Add(id, item);
            _objectives.Add(id, ObjectivesOf(item));
            if (item.GetComponent<DailyItem>() == null) continue;
            if (!item.ComesBack)
                throw new SceneDataException(SceneFile(),
                    $"a {item.TypeName} cannot come back daily; only {ItemScript.ComingBackTypes} can",
                    item.SceneObject.Path, nameof(DailyItem), null);
            _daily.Add(id, (Engine.CopyDetached(item.SceneObject), item.Transform.Parent));
        }
        Engine.SetService(this);
    }

    protected override void Start() => Restore();

    protected override void OnDestroy() => Engine.RemoveService(this);

    /// <summary>The world state of the scene running in <paramref name="engine"/>; null where the scene keeps none.</summary>
    public static WorldState? Of(Engine? engine) => engine?.GetService<WorldState>();

    public static string IdOf(ItemScript item) => string.IsNullOrEmpty(item.WorldID) ? item.SceneObject.Name : item.WorldID;

    /// <summary>
    /// The scope of one player action: every save inside it commits together when it ends, once <c>Complete()</c> was
    /// called; without that (a throw, an early return) the action is undone.
    /// </summary>
    public static KeyValueStore.Transaction BeginAction(Component c)
    {
        var scope = c.Store().BeginTransaction();
        // Where the player stood commits with what they did there.
        c.Engine?.GetService<PlayerSpot>()?.Write();
        return scope;
    }

    /// <summary>Records the state of the remembered item on <paramref name="obj"/>, if the running scene keeps a world.</summary>
    public static void Report(SceneObject obj, int state)
    {
        var world = Of(obj.Engine);
        if (world == null) return;
        var item = obj.GetComponent<ItemScript>();
        if (item == null) return;
        var id = IdOf(item);
        if (!world._items.TryGetValue(id, out var known) || known != item) return;
        var part = obj.GetComponent<IRemembered>();
        if (state == Gone) world.BringBackIfUndone(item, part);
        // The daily count is written first, so that the record's save commits both.
        if (state == Gone && world._daily.ContainsKey(id)) world.CountDaily(id);
        world.Record(id, state);
        part?.Recorded(world, state);
    }

    // An action undone after it took an item away: the item is back as it stood, and its part hears of it.
    private void BringBackIfUndone(ItemScript item, IRemembered? part)
    {
        var store = this.Store();
        if (!store.InTransaction) return;
        var obj = item.SceneObject;
        var active = obj.ActiveSelf;
        var interacted = item.isInteracted;
        store.OnRollback(() =>
        {
            if (obj.IsDestroyed) return;
            Engine.CancelDestroy(obj);
            item.StopAllCoroutines();
            item.isInteracted = interacted;
            obj.SetActive(active);
            part?.TakingUndone(this);
        });
    }

    /// <summary>Writes an object's state under its id and saves (inside an action, with the action).</summary>
    public void Record(string id, int state)
    {
        if (_frozen) return;
        var store = this.Store();
        store.SetInt(_prefix + id, state);
        store.Save();
    }

    private void CountDaily(string id)
    {
        if (_frozen) return;
        var store = this.Store();
        store.SetInt(_dailyPrefix + id, store.GetInt(_dailyPrefix + id) + 1);
    }

    /// <summary>
    /// The new day: every daily item taken or done is forgotten and built again where the content has it. Run it
    /// inside the action that saves the day, so a restart sees both or neither.
    /// </summary>
    public void NewDay()
    {
        if (_frozen) return;
        var store = this.Store();
        var cleared = 0;
        foreach (var (id, (spare, parent)) in _daily)
        {
            if (store.GetInt(_prefix + id) == 0) continue;
            store.DeleteKey(_prefix + id);
            cleared++;
            var old = _items[id];
            var wasActive = !old.IsDestroyed && old.SceneObject.ActiveSelf;
            if (!old.IsDestroyed)
            {
                old.SceneObject.SetActive(false);
                Destroy(old.SceneObject);
            }
            // The parent may be gone with a reload half done; then the item comes back at the next scene start.
            if (parent != null && parent.SceneObject.IsDestroyed) continue;
            var copy = Instantiate(spare, parent);
            _items[id] = copy.GetComponent<ItemScript>()!;
            // A new day undone keeps yesterday's item, taken or not.
            store.OnRollback(() =>
            {
                Destroy(copy);
                _items[id] = old;
                if (old.IsDestroyed || !Engine.CancelDestroy(old.SceneObject)) return;
                old.SceneObject.SetActive(wasActive);
            });
        }
        if (cleared == 0) return;
        store.Save();
        Log.Info($"world state: {cleared} daily item(s) back in scene {SceneObject.Scene!.Name}");
    }

    /// <summary>Notes that the player holds a key, so it is held again after a restart.</summary>
    public void RecordKey(int keyID)
    {
        if (_frozen) return;
        var store = this.Store();
        store.SetInt(_keyPrefix + keyID.ToString(CultureInfo.InvariantCulture), 1);
        store.Save();
    }

    /// <summary>Whether the save says the player holds that key.</summary>
    public bool HoldsKey(int keyID) => this.Store().GetInt(_keyPrefix + keyID.ToString(CultureInfo.InvariantCulture)) != 0;

    /// <summary>The recorded state of an object (0: as the content has it).</summary>
    public int StateOf(string id) => _frozen || this.Store().GetInt(VersionKey) != Version ? 0 : this.Store().GetInt(_prefix + id);

    /// <summary>
    /// How many steps the world already shows for an objective name: the remembered items that report it (by
    /// their name or a task reporter on them) and are done, each as many steps as its part says (a bin counts what
    /// it took in), and the built pieces of the equipment type it names.
    /// </summary>
    public int DoneCount(string objectiveName)
    {
        if (string.IsNullOrEmpty(objectiveName)) return 0;
        var count = 0;
        foreach (var (id, item) in _items)
        {
            var state = StateOf(id);
            if (state == 0 || Array.IndexOf(_objectives[id], objectiveName) < 0) continue;
            count += item.GetComponent<IRemembered>()?.Steps(state) ?? 1;
        }
        return count + (BuiltPieces.Of(Engine)?.CountOfType(objectiveName) ?? 0);
    }

    private static string[] ObjectivesOf(ItemScript item)
    {
        var names = new List<string>();
        var countsForName = item.GetComponent<IRemembered>()?.CountsForItsName ?? true;
        if (countsForName && !string.IsNullOrEmpty(item.Name)) names.Add(item.Name);
        foreach (var c in item.SceneObject.Components)
            if (c is TaskReporter r && !string.IsNullOrEmpty(r.objectiveName)) names.Add(r.objectiveName);
        return names.ToArray();
    }

    private void Restore()
    {
        var store = this.Store();
        var version = store.GetInt(VersionKey);
        if (version > Version)
        {
            // A later build wrote this world; reading or rewriting it here could only damage it.
            Log.Warning($"world state: the save's format {version} is newer than this build's {Version}; the world starts fresh and is not saved");
            _frozen = true;
            return;
        }
        if (version != Version)
        {
            // Written before the world was kept (or never played): a fresh world, from now on in this format.
            store.SetInt(VersionKey, Version);
            store.Save();
            return;
        }

        var hero = HeroPlayerScript.Instance;
        foreach (var entry in store.Entries())
        {
            if (entry.Kind != StoreValueKind.Int) continue;
            if (entry.Key.StartsWith(_keyPrefix, StringComparison.Ordinal))
            {
                if (int.TryParse(entry.Key.AsSpan(_keyPrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var keyID)
                    && entry.IntValue != 0 && hero != null && !hero.Keys_Grabbed.Contains(keyID))
                    hero.Keys_Grabbed.Add(keyID);
                continue;
            }
            if (!entry.Key.StartsWith(_prefix, StringComparison.Ordinal)) continue;
            var id = entry.Key.Substring(_prefix.Length);
            if (!_items.TryGetValue(id, out var item) || item.IsDestroyed)
            {
                Log.Warning($"world state: scene {SceneObject.Scene!.Name} has no '{id}' any more; its saved state is ignored");
                continue;
            }
            Apply(item, entry.IntValue);
        }
    }

    private void Apply(ItemScript item, int state)
    {
        var obj = item.SceneObject;
        var stays = obj.GetComponent<IRemembered>() is { } part ? part.Restore(state) : state != Gone;
        if (stays) return;
        // Off at once, so that nothing in the first frame can still see it.
        obj.SetActive(false);
        Destroy(obj);
    }

    private string SceneFile()
    {
        var scene = SceneObject.Scene!;
        var entry = Engine.Scenes.Source?.BuildList.ByIndex(scene.BuildIndex);
        return entry != null && entry.Name == scene.Name ? entry.File : "scene " + scene.Name;
    }
}
