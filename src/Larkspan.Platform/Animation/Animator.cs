namespace Larkspan.Platform.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object, moving between them by the controller's
/// transitions on float, int, bool and trigger parameters. Setting a parameter the controller does not declare
/// creates it (so props without every rule still run). Transitions are checked and clips sampled after the updates.
/// </summary>
public sealed class Animator : Behaviour, ICopyAware
{
    public AnimatorController? runtimeAnimatorController;

    /// <summary>Play rate of the whole animator.</summary>
    public float speed = 1f;

    private sealed class Param
    {
        public AnimatorParameterType Type;
        public float Value;
    }

    private readonly Dictionary<string, Param> _params = new(StringComparer.Ordinal);

    // The controller's transitions with their states found and their parameters looked up, made at binding: checked
    // every frame, they would otherwise compare state names and hash parameter names each time.
    private sealed class Rule
    {
        public AnimatorTransition Transition = null!;
        public bool FromAny;
        public int From; // index of the first state of that name; -2 for none
        public int To;
        public AnimatorStateInfo? ToInfo;
        public Cond[] Conditions = Array.Empty<Cond>();
    }

    private sealed class Cond
    {
        public AnimatorCondition Condition = null!;
        public Param? Param; // once the parameter exists it stays the same object
    }

    private Rule[] _rules = Array.Empty<Rule>();
    private int _currentIndex = -1;

    // Scripts set the same parameter every frame by the same literal: the last name asked for, by reference.
    private string? _lastName;
    private Param? _lastParam;
    private ClipPlayer? _player;
    private AnimatorController? _bound;
    private AnimatorStateInfo? _current;
    private AnimationState? _currentState;

    /// <summary>Name of the state playing now (null before the first frame or without a controller).</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>Normalized time of the current state since it was entered (1 = one full play; keeps counting past the end).</summary>
    public float CurrentNormalizedTime => _currentState is { length: > 0f } s ? _stateTime / s.length : 0f;

    private float _stateTime;

    public void SetFloat(string name, float value) => Get(name, AnimatorParameterType.Float).Value = value;
    public void SetInteger(string name, int value) => Get(name, AnimatorParameterType.Int).Value = value;
    public void SetBool(string name, bool value) => Get(name, AnimatorParameterType.Bool).Value = value ? 1f : 0f;
    public void SetTrigger(string name) => Get(name, AnimatorParameterType.Trigger).Value = 1f;
    public void ResetTrigger(string name) => Get(name, AnimatorParameterType.Trigger).Value = 0f;

    public float GetFloat(string name) => Find(name)?.Value ?? 0f;
    public int GetInteger(string name) => (int)(Find(name)?.Value ?? 0f);
    public bool GetBool(string name) => (Find(name)?.Value ?? 0f) != 0f;

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string name) => (Find(name)?.Value ?? 0f) != 0f;

    /// <summary>Jumps to a state now (no fade).</summary>
    public void Play(string stateName)
    {
        EnsureBound();
        var info = FindState(stateName);
        if (info == null) { Log.Warning($"{SceneObject.Path}: animator has no state '{stateName}'"); return; }
        Enter(info, 0f);
    }

    public void CrossFade(string stateName, float duration)
    {
        EnsureBound();
        var info = FindState(stateName);
        if (info == null) { Log.Warning($"{SceneObject.Path}: animator has no state '{stateName}'"); return; }
        Enter(info, duration);
    }

    private Param? Find(string name)
    {
        EnsureBound();
        if (ReferenceEquals(name, _lastName)) return _lastParam;
        if (!_params.TryGetValue(name, out var p)) return null;
        _lastName = name;
        _lastParam = p;
        return p;
    }

    private Param Get(string name, AnimatorParameterType type)
    {
        EnsureBound();
        if (ReferenceEquals(name, _lastName)) return _lastParam!;
        if (!_params.TryGetValue(name, out var p))
        {
            p = new Param { Type = type };
            _params[name] = p;
        }
        _lastName = name;
        _lastParam = p;
        return p;
    }

    private Param? ParamOf(Cond c)
    {
        if (c.Param == null && _params.TryGetValue(c.Condition.Parameter, out var p)) c.Param = p;
        return c.Param;
    }

    private void EnsureBound()
    {
        if (_bound == runtimeAnimatorController && _player != null) return;
        _bound = runtimeAnimatorController;
        _player = new ClipPlayer(SceneObject, SceneObject.Path);
        _current = null;
        _currentIndex = -1;
        _currentState = null;
        _rules = Array.Empty<Rule>();
        if (_bound == null) return;
        foreach (var p in _bound.Parameters)
            if (!_params.ContainsKey(p.Name)) _params[p.Name] = new Param { Type = p.Type, Value = p.DefaultValue };
        foreach (var s in _bound.States)
        {
            var st = _player.Add(s.Clip, s.Name);
            st.speed = s.Speed;
        }
        var transitions = _bound.Transitions;
        _rules = new Rule[transitions.Count];
        for (var i = 0; i < _rules.Length; i++)
        {
            var t = transitions[i];
            var to = StateIndex(t.To);
            var conds = new Cond[t.Conditions.Count];
            for (var k = 0; k < conds.Length; k++) conds[k] = new Cond { Condition = t.Conditions[k] };
            _rules[i] = new Rule
            {
                Transition = t,
                FromAny = t.From == AnimatorTransition.AnyState,
                From = StateIndex(t.From),
                To = to,
                ToInfo = to >= 0 ? _bound.States[to] : null,
                Conditions = conds,
            };
        }
    }

    private int StateIndex(string name)
    {
        for (var i = 0; i < _bound!.States.Count; i++) if (_bound.States[i].Name == name) return i;
        return -2;
    }

    private AnimatorStateInfo? FindState(string name)
    {
        if (_bound == null) return null;
        var i = StateIndex(name);
        return i >= 0 ? _bound.States[i] : null;
    }

    private void Enter(AnimatorStateInfo info, float fade)
    {
        var st = _player!.Find(info.Name)!;
        st.time = 0f;
        st.speed = info.Speed;
        if (fade > 0f && _current != null) _player.CrossFade(st, fade);
        else _player.Play(st);
        _current = info;
        _currentIndex = StateIndex(info.Name);
        _currentState = st;
        _stateTime = 0f;
    }

    protected override void LateUpdate()
    {
        EnsureBound();
        if (_bound == null) return;
        if (_current == null && _bound.DefaultState != null) Enter(FindState(_bound.DefaultState)!, 0f);
        CheckTransitions();
        var dt = Time.DeltaTime * speed;
        _stateTime += dt * MathF.Abs(_current?.Speed ?? 1f);
        _player!.Tick(dt);
    }

    private void CheckTransitions()
    {
        var rules = _rules;
        for (var i = 0; i < rules.Length; i++)
        {
            var r = rules[i];
            var t = r.Transition;
            var conds = r.Conditions;
            if (!r.FromAny && r.From != _currentIndex) continue;
            if (r.FromAny && r.To == _currentIndex && conds.Length == 0) continue;
            if (t.ExitTime is { } exit && (_currentState == null || CurrentNormalizedTime < exit)) continue;
            if (!r.FromAny && t.ExitTime == null && conds.Length == 0) continue;
            if (!ConditionsHold(conds)) continue;
            for (var k = 0; k < conds.Length; k++)
                if (ParamOf(conds[k]) is { Type: AnimatorParameterType.Trigger } p) p.Value = 0f;
            Enter(r.ToInfo!, t.Duration);
            return;
        }
    }

    private bool ConditionsHold(Cond[] conds)
    {
        for (var k = 0; k < conds.Length; k++)
        {
            var c = conds[k].Condition;
            var v = ParamOf(conds[k])?.Value ?? 0f;
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ICopyAware.OnCopied(Component source)
    {
        _params.Clear();
        _lastName = null;
        _lastParam = null;
        _rules = Array.Empty<Rule>();
        _currentIndex = -1;
        _player = null;
        _bound = null;
        _current = null;
        _currentState = null;
    }
}
