/*
 * Blends playing clip states into one pose and writes it to the objects under a root. Play,
 * CrossFade and SampleNow first bind a state, which maps its curves to slots in a channel table
 * shared by all states of this player. Each Tick clears the channel sums, moves weights and times
 * on, adds every enabled state's weighted curve values to the channels, and then applies the
 * averages. Applying has two passes: channels are gathered per transform, then the transforms are
 * written. Channels and targets are only ever added, so the indices held by bound states stay
 * valid.
 */
using System.Numerics;

namespace Larkspan.Platform.Animation;

/// <summary>
/// Samples clip states onto an object tree: the shared core of <see cref="Animation"/> and <see cref="Animator"/>.
/// Curves are bound to channels (a transform axis or a float member) once per state; each frame the enabled
/// states are blended by weight and each touched transform is written once.
/// </summary>
internal sealed class ClipPlayer
{
    /// <summary>
    /// One per animated transform, shared by its position, angle and scale channels. Pos, Euler and
    /// Scale are scratch values, meaningful only while their mask is not zero.
    /// </summary>
    private sealed class TransformTarget
    {
        public Transform Transform = null!;
        public Vector3 BaseEuler;
        public Vector3 Pos, Euler, Scale;
        public int PosMask, EulerMask, ScaleMask; // axes written this frame
        // The angles written last and the rotation they made.
        public Vector3 LastEuler;
        public Quaternion LastRotation;
        public bool HasLast;
    }

    /// <summary>
    /// One animated value. Transform kinds use Target and Axis; the Float kind uses Component and
    /// Setter. Sum and Weight are rebuilt for each pose.
    /// </summary>
    private struct Channel
    {
        public ClipBinder.Kind Kind;
        public int Axis;
        public TransformTarget? Target;
        public Component? Component;
        public Action<object, float>? Setter;
        public float Sum;
        public float Weight;
    }

    private readonly SceneObject _root;
    private readonly string _owner;
    private Channel[] _channels = new Channel[8];
    /// <summary>
    /// Only the first _channelCount entries of _channels are in use; the rest is room to grow.
    /// </summary>
    private int _channelCount;
    private readonly List<TransformTarget> _targets = new();
    /// <summary>
    /// Maps an object and property to its channel, so that states animating the same value meet in
    /// one slot and blend.
    /// </summary>
    private readonly Dictionary<(SceneObject, string), int> _channelIndex = new();
    private readonly List<AnimationState> _states = new();

    public ClipPlayer(SceneObject root, string owner)
    {
        _root = root;
        _owner = owner;
    }

    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? Find(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].name == name) return _states[i];
        return null;
    }

    /// <summary>
    /// The same name with the same clip returns the existing state with its time and weight
    /// untouched. The same name with another clip drops the old state and appends a new one, so
    /// names stay unique.
    /// </summary>
    public AnimationState Add(AnimationClip clip, string name)
    {
        var existing = Find(name);
        if (existing != null && existing.clip == clip) return existing;
        if (existing != null) _states.Remove(existing);
        var s = new AnimationState(name, clip);
        _states.Add(s);
        return s;
    }

    public bool AnyPlaying
    {
        get
        {
            for (var i = 0; i < _states.Count; i++) if (_states[i].enabled) return true;
            return false;
        }
    }

    /// <summary>
    /// Switches at once. The other states lose their weight but keep their time, unlike with Stop,
    /// so one cut off at 0.4 s goes on from there when played again.
    /// </summary>
    public void Play(AnimationState state)
    {
        foreach (var s in _states)
        {
            if (s == state) continue;
            s.enabled = false;
            s.weight = 0f;
        }
        if (!state.enabled && state.EffectiveWrap is WrapMode.Once or WrapMode.ClampForever)
        {
            // A finished one-shot starts again from its start (the end, when played backwards).
            if (state.speed >= 0f && state.time >= state.length) state.time = 0f;
            else if (state.speed < 0f && state.time <= 0f) state.time = state.length;
        }
        state.enabled = true;
        state.weight = 1f;
        state.FadeRate = 0f;
        state.FadeTarget = 1f;
        Bind(state);
    }

    /// <summary>
    /// Fades the enabled states towards 0 and this one towards 1 over fade seconds. A state that is
    /// already enabled climbs from its present weight instead of dropping to 0 first.
    /// </summary>
    public void CrossFade(AnimationState state, float fade)
    {
        // A zero or negative fade is a plain switch, which also keeps the 1 / fade below from
        // dividing by zero.
        if (fade <= 0f) { Play(state); return; }
        foreach (var s in _states)
        {
            if (s == state || !s.enabled) continue;
            s.FadeTarget = 0f;
            // The rate is weight per second for a full 0 to 1 change: a fade of 0.25 s gives 4. A
            // state at weight 0.5 therefore reaches 0 in half the fade time.
            s.FadeRate = 1f / fade;
        }
        if (!state.enabled)
        {
            state.weight = 0f;
            if (state.speed >= 0f && state.time >= state.length && state.EffectiveWrap is WrapMode.Once or WrapMode.ClampForever) state.time = 0f;
        }
        state.enabled = true;
        state.FadeTarget = 1f;
        state.FadeRate = 1f / fade;
        Bind(state);
    }

    public void Stop(AnimationState s)
    {
        s.enabled = false;
        s.weight = 0f;
        s.time = 0f;
    }

    /// <summary>Advances the enabled states by dt and writes the blended pose.</summary>
    public void Tick(float dt)
    {
        // With nothing enabled no transform is written, so the last pose stays and other code may
        // move the objects.
        if (!AnyPlaying) return;
        // Must come before accumulating: a Weight left at 0 is how Apply knows that no state drove
        // the channel this time.
        for (var c = 0; c < _channelCount; c++) { _channels[c].Sum = 0f; _channels[c].Weight = 0f; }

        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled) continue;
            if (s.FadeRate > 0f)
            {
                // Min and Max stop the step exactly at the target, so the equality test below is
                // reliable. At rate 4 and dt 0.1, a weight of 0.8 rising to 1 goes to 1, not 1.2.
                s.weight = s.FadeTarget > s.weight ? MathF.Min(s.FadeTarget, s.weight + s.FadeRate * dt) : MathF.Max(s.FadeTarget, s.weight - s.FadeRate * dt);
                if (s.weight == s.FadeTarget) s.FadeRate = 0f;
                // A state that has faded out is stopped and rewound, and adds nothing to this
                // frame.
                if (s.weight <= 0f && s.FadeTarget <= 0f) { Stop(s); continue; }
            }
            s.time += dt * s.speed;
            var finished = false;
            if (s.EffectiveWrap == WrapMode.Once)
            {
                // Time is pinned to the end before sampling, so a long frame still shows the exact
                // last pose: length 1, time 0.95 and dt 0.1 sample at 1, not 1.05.
                if (s.speed >= 0f && s.time >= s.length) { s.time = s.length; finished = true; }
                else if (s.speed < 0f && s.time <= 0f) { s.time = 0f; finished = true; }
            }
            // Runs before the finished state is cleared below; afterwards its weight would be 0
            // and the end pose would be lost.
            Accumulate(s);
            if (finished)
            {
                // The pose stays where the clip ended; the state stops and rewinds.
                s.enabled = false;
                s.weight = 0f;
                s.time = 0f;
            }
        }
        Apply();
    }

    /// <summary>Writes one state's pose at its current time right away (sampling a stopped clip, editors, tests).</summary>
    public void SampleNow(AnimationState s)
    {
        // Binding may add channels, so it comes before the sums are cleared.
        Bind(s);
        for (var c = 0; c < _channelCount; c++) { _channels[c].Sum = 0f; _channels[c].Weight = 0f; }
        var w = s.weight;
        // Accumulate skips a state of weight 0, which a stopped one has, so it is lent full weight
        // for this sample. Its time and enabled flag are not changed.
        s.weight = 1f;
        Accumulate(s);
        s.weight = w;
        Apply();
    }

    /// <summary>
    /// Adds value times weight to each bound channel, and the weight itself, so that Apply can
    /// divide one by the other.
    /// </summary>
    private void Accumulate(AnimationState s)
    {
        if (s.weight <= 0f) return;
        var t = s.SampleTime();
        var curves = s.BoundCurves;
        var channels = s.Channels;
        for (var k = 0; k < channels.Length; k++)
        {
            var ch = channels[k];
            // -1 marks a curve that found nothing to drive when it was bound.
            if (ch < 0) continue;
            ref var c = ref _channels[ch];
            c.Sum += curves[k].Evaluate(t) * s.weight;
            c.Weight += s.weight;
        }
    }

    private void Apply()
    {
        for (var c = 0; c < _channelCount; c++)
        {
            ref var ch = ref _channels[c];
            if (ch.Weight <= 0f) continue;
            // Dividing by the weight gives a true average: 2 at weight 0.75 and 6 at weight 0.25
            // give 3. A channel driven by a single state at weight 0.25 gets that state's full
            // value, not a quarter of it.
            var v = ch.Sum / ch.Weight;
            var tt = ch.Target;
            switch (ch.Kind)
            {
                case ClipBinder.Kind.Position:
                    // The first position axis of the frame loads the current position, so axes
                    // without a curve keep their value. The mask has one bit per axis: X and Z
                    // give 1 | 4 = 5.
                    if (tt!.PosMask == 0) tt.Pos = tt.Transform.LocalPosition;
                    Set(ref tt.Pos, ch.Axis, v); tt.PosMask |= 1 << ch.Axis; break;
                case ClipBinder.Kind.Euler:
                    // Starts from the stored rest angles, not the current rotation, so an axis no
                    // state drives this frame returns to its rest angle whatever was set on the
                    // transform in between.
                    if (tt!.EulerMask == 0) tt.Euler = tt.BaseEuler;
                    Set(ref tt.Euler, ch.Axis, v); tt.EulerMask |= 1 << ch.Axis; break;
                case ClipBinder.Kind.Scale:
                    if (tt!.ScaleMask == 0) tt.Scale = tt.Transform.LocalScale;
                    Set(ref tt.Scale, ch.Axis, v); tt.ScaleMask |= 1 << ch.Axis; break;
                default:
                    // The component may have been destroyed since binding; its channel stays in
                    // the table but is skipped.
                    if (ch.Component is { IsDestroyed: false }) ch.Setter!(ch.Component, v);
                    break;
            }
        }
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.PosMask != 0) t.Transform.LocalPosition = t.Pos;
            if (t.EulerMask != 0)
            {
                // The same angles as last time make the same rotation: only the trigonometry is saved, the write
                // (and what it tells the subtree and physics) stays.
                if (t.HasLast && SameBits(t.Euler, t.LastEuler)) t.Transform.SetNormalizedLocalRotation(t.LastRotation);
                else
                {
                    t.Transform.LocalRotation = Transform.FromEuler(t.Euler);
                    t.LastEuler = t.Euler;
                    // Read back from the transform, so the cache holds the rotation as the
                    // transform reports it after the write.
                    t.LastRotation = t.Transform.LocalRotation;
                    t.HasLast = true;
                }
            }
            if (t.ScaleMask != 0) t.Transform.LocalScale = t.Scale;
            // Cleared for the next pose; a bit left set would stop the starting values from being
            // loaded again.
            t.PosMask = t.EulerMask = t.ScaleMask = 0;
        }
    }

    /// <summary>
    /// Compares bits rather than using ==, so 0 and -0 count as different and a NaN matches the
    /// same NaN. The cached rotation is reused only for identical input.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }

    private readonly HashSet<string> _warned = new();

    /// <summary>
    /// Resolves paths and properties once per state, as long as its Bound flag stays set. Curves
    /// that fail keep -1 and are not looked up again, even if the child or component appears later.
    /// </summary>
    private void Bind(AnimationState s)
    {
        if (s.Bound) return;
        s.Bound = true;
        var curves = s.clip.Curves;
        if (s.Channels.Length != curves.Count) s.Channels = new int[curves.Count];
        // The curves as bound, in an array: read each frame, they are not asked of the clip's list again.
        if (s.BoundCurves.Length != curves.Count) s.BoundCurves = new AnimationCurve[curves.Count];
        // Index k means the same curve in BoundCurves and Channels; Accumulate walks both
        // together.
        for (var k = 0; k < curves.Count; k++) s.BoundCurves[k] = curves[k].Curve;
        for (var k = 0; k < curves.Count; k++)
        {
            s.Channels[k] = -1;
            var cv = curves[k];
            var obj = cv.Path.Length == 0 ? _root : _root.Transform.Find(cv.Path)?.SceneObject;
            if (obj == null) { Warn($"clip '{s.clip.Name}': no child '{cv.Path}' under {_root.Path}"); continue; }
            // Another curve already drives this value, so its channel is shared. Without this each
            // would get its own channel and the later one would overwrite the other instead of
            // blending.
            if (_channelIndex.TryGetValue((obj, cv.Property), out var existing)) { s.Channels[k] = existing; continue; }
            if (!ClipBinder.TryParse(cv.Property, out var kind, out var axis, out var typeName, out var member)) continue;
            var ch = new Channel { Kind = kind, Axis = axis };
            if (kind == ClipBinder.Kind.Float)
            {
                var comp = ClipBinder.FindComponent(obj, typeName!);
                var setter = comp == null ? null : ClipBinder.FloatSetter(comp.GetType(), member!);
                if (setter == null) { Warn($"clip '{s.clip.Name}': {obj.Path} has no component {typeName} with a float '{member}'"); continue; }
                ch.Component = comp;
                ch.Setter = setter;
            }
            else ch.Target = TargetFor(obj.Transform);
            // Doubles when full, 8 to 16 and so on. Slots keep their index when the array is
            // copied.
            if (_channelCount == _channels.Length) Array.Resize(ref _channels, _channels.Length * 2);
            _channels[_channelCount] = ch;
            _channelIndex[(obj, cv.Property)] = _channelCount;
            s.Channels[k] = _channelCount++;
        }
    }

    private TransformTarget TargetFor(Transform t)
    {
        // One target per transform lets all its channels end in a single write per property.
        foreach (var x in _targets) if (x.Transform == t) return x;
        // Axes a clip leaves alone keep the rest pose's angles (read once: Euler angles do not round-trip).
        var target = new TransformTarget { Transform = t, BaseEuler = SignedEuler(t.LocalEulerAngles) };
        _targets.Add(target);
        return target;
    }

    private static Vector3 SignedEuler(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
    /// <summary>
    /// Turns angles above 180 into their negative equal: 350 becomes -10, while 180 stays 180.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    private void Warn(string message)
    {
        // Add returns false for a message already given, so the same problem is logged once per
        // player.
        if (_warned.Add(message)) Log.Warning($"{_owner}: {message}");
    }
}
