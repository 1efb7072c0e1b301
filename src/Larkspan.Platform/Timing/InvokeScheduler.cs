/*
 * Calls a component's methods by name once their game time comes, either once or at an interval.
 * Add resolves the name and queues an entry in _added; Run moves that queue into _entries, fires
 * what is due and drops cancelled entries. Cancelling only sets a flag, so no entry leaves the
 * list while Run is walking it.
 */
namespace Larkspan.Platform.Timing;

/// <summary>Invoke / InvokeRepeating by method name, on game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action<object> Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();

    public InvokeScheduler(Engine engine) => _engine = engine;

    public void Add(Behaviour owner, string name, float delay, float repeat)
    {
        var call = MethodCache.Find(owner.GetType(), name);
        if (call == null)
        {
            Log.Warning($"{owner}: no method '{name}' to invoke");
            return;
        }
        _added.Add(new Entry { Owner = owner, Name = name, Call = call, Due = _engine.Time.ElapsedAsDouble + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour owner, string name)
    {
        foreach (var e in _entries) if (e.Owner == owner && e.Name == name) e.Cancelled = true;
        foreach (var e in _added) if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries) if (e.Owner == owner) e.Cancelled = true;
        foreach (var e in _added) if (e.Owner == owner) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        foreach (var e in _added) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public void Run()
    {
        // Calls added by an invoked method land in _added, so they wait for the next Run even with
        // a delay of 0.
        _entries.AddRange(_added);
        _added.Clear();
        if (_entries.Count == 0) return;
        var now = _engine.Time.ElapsedAsDouble;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (now < e.Due - 1e-6) continue;
            // Invokes on a disabled component still fire, as they always have.
            using var hook = _engine.EnterHook(e.Owner, e.Name);
            try { e.Call(e.Owner); }
            catch (Exception ex) { _engine.HookFailed(e.Owner, e.Name, ex); }
            // The next due time counts from the last one, not from now, so the interval does not
            // drift. With Due 1.0, Repeat 0.5 and now 2.2, this fires once and sets Due to 1.5;
            // later Runs catch up one call each.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
