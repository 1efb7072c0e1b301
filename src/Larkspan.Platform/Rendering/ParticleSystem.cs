using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// A small billboard particle effect simulated on the CPU in Update (so it runs headless too) and drawn
/// in one instanced call. Particles live in world space: moving the emitter leaves them behind.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float EmissionRate = 20f;
    public float Lifetime = 2f;
    public float StartSpeed = 1f;

    /// <summary>Multiplier of 9.81 m/s² downwards.</summary>
    public float GravityModifier;
    public float StartSize = 0.1f;

    /// <summary>Size at the end of life, as a fraction of the start size.</summary>
    public float EndSizeFactor = 1f;
    public Color StartColor = Color.White;
    public ParticleShape Shape = ParticleShape.Sphere;
    public Vector3 ShapeSize = new(0.5f, 0.5f, 0.5f);

    /// <summary>Launch direction in the object's space; <see cref="Spread"/> 0 keeps to it, 1 goes anywhere.</summary>
    public Vector3 Direction = Vector3.UnitY;
    public float Spread = 0.2f;
    /// <summary>
    /// Takes effect at the next Allocate, not on assignment; once the arrays are full, further
    /// emissions are dropped silently.
    /// </summary>
    public int MaxParticles = 500;
    public bool Looping = true;

    /// <summary>Seconds of emission when not looping.</summary>
    public float Duration = 1f;

    /// <summary>Particles emitted at once when played (sparkle bursts).</summary>
    public int Burst;
    public bool PlayOnAwake = true;

    /// <summary>Adds light instead of covering (sparkles, glows).</summary>
    public bool Additive;

    /// <summary>Seconds of velocity the quad is stretched along (rain streaks); 0 = round.</summary>
    public float VelocityStretch;

    public Texture? Texture;

    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private bool _emitting;
    private uint _rng = 0x9E3779B9u;
    private readonly List<(Matrix4x4 WorldToBox, Vector3 Half)> _shelters = new();

    /// <summary>
    /// Stays true after Stop until the last live particle has died.
    /// </summary>
    public bool IsPlaying => _emitting || _count > 0;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;

    /// <summary>
    /// Covers live slots alone; take it afresh for each use, since Allocate can replace the array
    /// and Update reorders it.
    /// </summary>
    internal ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);
    internal ReadOnlySpan<Vector3> Velocities => _velocity.AsSpan(0, _count);
    /// <summary>
    /// Interpolates linearly over the particle's life: with StartSize 0.3 and EndSizeFactor 3,
    /// half-way through gives 0.3 * (1 + 2 * 0.5) = 0.6. It reads the fields live, so changing them
    /// resizes particles already in flight.
    /// </summary>
    internal float SizeAt(int i) => StartSize * (1f + (EndSizeFactor - 1f) * Math.Clamp(_age[i] / _life[i], 0f, 1f));

    protected override void Awake()
    {
        Allocate();
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => Engine.Module<RenderModule>().AddParticles(this);

    protected override void OnDisable() => Engine.FindModule<RenderModule>()?.RemoveParticles(this);

    /// <summary>
    /// Restarts the emission clock and fires the burst again, but keeps particles that are still
    /// alive.
    /// </summary>
    public void Play()
    {
        Allocate();
        _emitting = true;
        _playTime = 0f;
        for (var i = 0; i < Burst; i++) Emit();
    }

    /// <summary>
    /// A box in which particles end at once (rain under a roof): the box spans -half..half in the space the matrix
    /// takes world points to. For things that stand still; the matrix is not followed.
    /// </summary>
    public void AddShelter(Matrix4x4 worldToBox, Vector3 half) => _shelters.Add((worldToBox, half));

    public void ClearShelters() => _shelters.Clear();

    public int ShelterCount => _shelters.Count;

    private bool Sheltered(Vector3 p)
    {
        for (var k = 0; k < _shelters.Count; k++)
        {
            var (m, half) = _shelters[k];
            var q = Vector3.Transform(p, m);
            if (MathF.Abs(q.X) < half.X && MathF.Abs(q.Y) < half.Y && MathF.Abs(q.Z) < half.Z) return true;
        }
        return false;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>
    /// Leaves the emitting state alone, so a playing system fills up again; the old slots are
    /// simply overwritten.
    /// </summary>
    public void Clear() => _count = 0;

    /// <summary>Emits n particles now.</summary>
    public void Emit(int n)
    {
        Allocate();
        for (var i = 0; i < n; i++) Emit();
    }

    /// <summary>Sets the fields to a look that reads well in the town; position and scale stay the object's.</summary>
    public void ApplyPreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.Rain:
                // About 900 * 1.4 = 1260 drops are alive at once, which fits within the 2000
                // allowed below.
                EmissionRate = 900; Lifetime = 1.4f; StartSpeed = 14f; GravityModifier = 0.3f; StartSize = 0.025f;
                EndSizeFactor = 1f; StartColor = new Color(0.75f, 0.82f, 0.95f, 0.55f); Shape = ParticleShape.Box;
                ShapeSize = new Vector3(40f, 0.5f, 40f); Direction = -Vector3.UnitY; Spread = 0.02f; MaxParticles = 2000;
                VelocityStretch = 0.04f; Additive = false; Looping = true; Burst = 0;
                break;
            case ParticlePreset.Dust:
                EmissionRate = 30; Lifetime = 6f; StartSpeed = 0.15f; GravityModifier = 0f; StartSize = 0.04f;
                EndSizeFactor = 0.6f; StartColor = new Color(0.85f, 0.78f, 0.62f, 0.35f); Shape = ParticleShape.Sphere;
                ShapeSize = new Vector3(8f); Direction = Vector3.UnitY; Spread = 1f; MaxParticles = 300;
                VelocityStretch = 0f; Additive = false; Looping = true; Burst = 0;
                break;
            case ParticlePreset.Sparkle:
                // With a rate of 0, the particles come from the burst of 40 that Play fires.
                EmissionRate = 0; Lifetime = 0.7f; StartSpeed = 2.2f; GravityModifier = 0.25f; StartSize = 0.08f;
                EndSizeFactor = 0.1f; StartColor = new Color(1f, 0.85f, 0.35f, 1f); Shape = ParticleShape.Sphere;
                ShapeSize = new Vector3(0.2f); Direction = Vector3.UnitY; Spread = 0.8f; MaxParticles = 120;
                VelocityStretch = 0f; Additive = true; Looping = false; Duration = 0.1f; Burst = 40;
                break;
            case ParticlePreset.Smoke:
                // Negative gravity makes the smoke accelerate gently upwards, by about 0.2 m/s².
                EmissionRate = 8; Lifetime = 3f; StartSpeed = 0.6f; GravityModifier = -0.02f; StartSize = 0.3f;
                EndSizeFactor = 3f; StartColor = new Color(0.55f, 0.55f, 0.55f, 0.35f); Shape = ParticleShape.Sphere;
                ShapeSize = new Vector3(0.15f); Direction = Vector3.UnitY; Spread = 0.25f; MaxParticles = 60;
                VelocityStretch = 0f; Additive = false; Looping = true; Burst = 0;
                break;
        }
        Allocate();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;

        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (var i = 0; i < _count; i++)
        {
            _age[i] += dt;
            _velocity[i] += gravity * dt;
            _position[i] += _velocity[i] * dt;
            if (_age[i] >= _life[i] || (_shelters.Count > 0 && Sheltered(_position[i])))
            {
                // Swap-remove; order does not matter for billboards.
                _count--;
                _position[i] = _position[_count];
                _velocity[i] = _velocity[_count];
                _age[i] = _age[_count];
                _life[i] = _life[_count];
                i--;
            }
        }

        if (!_emitting) return;
        _playTime += dt;
        if (!Looping && _playTime >= Duration) { _emitting = false; return; }
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    /// <summary>
    /// Resizing keeps the leading entries, so growing preserves all live particles and shrinking
    /// cuts off those beyond the new size. At least one slot is kept even when MaxParticles is zero
    /// or negative.
    /// </summary>
    private void Allocate()
    {
        var n = Math.Max(1, MaxParticles);
        if (_position.Length == n) return;
        Array.Resize(ref _position, n);
        Array.Resize(ref _velocity, n);
        Array.Resize(ref _age, n);
        Array.Resize(ref _life, n);
        _count = Math.Min(_count, n);
    }

    private void Emit()
    {
        if (_count >= _position.Length) return;
        Vector3 local;
        if (Shape == ParticleShape.Box)
            local = new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f) * ShapeSize;
        else
            local = RandomInSphere() * ShapeSize.X;
        var t = Transform;
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        // The random offset is up to twice Spread long. At 0.2 it reaches 0.4 and tilts the unit
        // direction by at most about 24°; at 1 it can outweigh it, so any heading is possible.
        dir = Vector3.Normalize(dir + RandomInSphere() * (Spread * 2f));
        _position[_count] = t.TransformPoint(local);
        _velocity[_count] = t.TransformDirection(dir) * StartSpeed * (0.8f + 0.4f * Rand());
        _age[_count] = 0f;
        // Lives vary by 20% either way, so 2 s becomes 1.6 to 2.4 s; the floor keeps the division
        // in SizeAt away from zero.
        _life[_count] = MathF.Max(0.01f, Lifetime * (0.8f + 0.4f * Rand()));
        _count++;
    }

    /// <summary>
    /// Draws points in a cube until one falls inside the unit sphere, which keeps the spread even.
    /// About 52% of tries succeed, so eight misses are rare (roughly 0.3%) and yield the centre.
    /// </summary>
    private Vector3 RandomInSphere()
    {
        for (var i = 0; i < 8; i++)
        {
            var v = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    // Own generator: visual noise must not move the game's random sequence.
    private float Rand()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        // The low 24 bits divided by 2^24 fit a float exactly, so the result is at least 0 and
        // below 1.
        return (_rng & 0xFFFFFF) / 16777216f;
    }
}
