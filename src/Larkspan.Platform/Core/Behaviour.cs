using System.Collections;

namespace Larkspan.Platform.Core;

/// <summary>
/// A component with an enabled flag and the frame hooks. Order for one component:
/// Awake (when its object is first active) → OnEnable → Start (before its first Update) →
/// Update / LateUpdate each frame → OnDisable → OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    // Read by the frame loop directly, once per behaviour per phase.
    internal bool EffectiveActive;
    internal bool Started;
    internal bool StartQueued;
    internal int Hooks = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !IsAttached || SceneObject.Scene == null || !IsAwake) return;
            SetEffectiveActive(value && SceneObject.ActiveInHierarchy);
        }
    }




    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EffectiveActive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal override void OnAwake() => Awake();

    internal void SetEffectiveActive(bool active)
    {
        if (EffectiveActive == active || IsDestroyed) return;
        if (active && !IsAwake) AwakeOnce();
        EffectiveActive = active;
        if (active)
        {
            Engine.Track(this);
            using var hook = Engine.EnterHook(this, "OnEnable");
            try { OnEnable(); }
            catch (Exception ex) { Engine.HookFailed(this, "OnEnable", ex); }
        }
        else
        {
            using var hook = Engine.EnterHook(this, "OnDisable");
            try { OnDisable(); }
            catch (Exception ex) { Engine.HookFailed(this, "OnDisable", ex); }
        }
    }

    internal void CallStart() { Started = true; Start(); }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();

    internal override void OnDestroyedInternal()
    {
        if (EffectiveActive)
        {
            EffectiveActive = false;
            if (IsAwake) OnDisable();
        }
        Engine.Sequences.StopAll(this);
        Engine.Invokes.CancelAll(this);
        if (IsAwake) OnDestroy();
    }

    // Timed sequences.
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Sequences.Start(this, routine);
    public void StopCoroutine(Coroutine? handle) { if (handle != null) Engine.Sequences.Stop(handle); }
    public void StopAllCoroutines() => Engine.Sequences.StopAll(this);

    // Delayed calls by method name, on game time.
    public void Invoke(string methodName, float delay) => Engine.Invokes.Add(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Engine.Invokes.Add(this, methodName, delay, repeatRate);
    public void CancelInvoke() => Engine.Invokes.CancelAll(this);
    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Invokes.IsInvoking(this, methodName);
}
