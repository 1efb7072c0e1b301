using System.Numerics;
using Raylib_cs;

namespace Larkspan.Platform.Audio;

/// <summary>
/// Plays a clip, looping or once, plus any number of one-shots, at a volume and pitch, fading with distance
/// to the listener by <see cref="spatialBlend"/>. Play state is tracked in unscaled frame time, so
/// <see cref="isPlaying"/> behaves the same on a silent device and headless.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private Sound _alias;
    private bool _hasAlias;
    private AudioClip? _aliasClip;
    private float _time;
    private bool _playing;
    private float _oneShotsLeft;
    private bool _playedOnAwake;
    private AudioSystem? _system;

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public AudioGroup group = AudioGroup.Effects;

    /// <summary>0 = 2D (no distance fade), 1 = fully 3D.</summary>
    public float spatialBlend;

    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloff rolloffMode = AudioRolloff.Logarithmic;

    /// <summary>True while the clip or a one-shot is still sounding.</summary>
    public bool isPlaying => _playing || _oneShotsLeft > 0f;

    /// <summary>Seconds into the clip.</summary>
    public float time { get => _time; set => _time = Math.Max(0, value); }

    /// <summary>The volume as heard this frame: own volume, listener volume and distance fade.</summary>
    public float EffectiveVolume { get; private set; }

    protected override void OnEnable()
    {
        _system = Engine.Module<AudioSystem>();
        _system.Register(this);
        if (playOnAwake && !_playedOnAwake && clip != null) Play();
        _playedOnAwake = true;
    }

    protected override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    protected override void OnDestroy()
    {
        if (_hasAlias) Raylib.UnloadSoundAlias(_alias);
        _hasAlias = false;
    }

    public void Play()
    {
        if (clip == null) return;
        _system ??= Engine.Module<AudioSystem>();
        _time = 0f;
        _playing = true;
        EffectiveVolume = ComputeVolume(1f);
        if (_system.DeviceReady && EnsureAlias())
        {
            Apply(_alias, EffectiveVolume);
            Raylib.PlaySound(_alias);
        }
    }

    /// <summary>A source that began playing before the device was open starts sounding now (from the clip's start).</summary>
    internal void StartOnDevice()
    {
        if (!_playing || clip == null || !IsActiveAndEnabled || !EnsureAlias()) return;
        Apply(_alias, EffectiveVolume);
        Raylib.PlaySound(_alias);
    }

    /// <summary>Whether this source has its sound on the device (it was started there, not just its clock running).</summary>
    internal bool OnDevice => _hasAlias;

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null) return;
        _system ??= Engine.Module<AudioSystem>();
        _oneShotsLeft = MathF.Max(_oneShotsLeft, shot.length / MathF.Max(0.01f, MathF.Abs(pitch)));
        if (_system.DeviceReady) _system.PlayOneShot(shot, ComputeVolume(volumeScale), pitch);
    }

    public void Stop()
    {
        _playing = false;
        _oneShotsLeft = 0f;
        _time = 0f;
        if (_hasAlias && _system is { DeviceReady: true }) Raylib.StopSound(_alias);
    }

    /// <summary>Called by the audio system each frame with the unscaled frame time.</summary>
    internal void Advance(float dt, bool device)
    {
        if (_oneShotsLeft > 0f) _oneShotsLeft = MathF.Max(0f, _oneShotsLeft - dt);
        EffectiveVolume = ComputeVolume(1f);
        if (!_playing || clip == null) return;
        _time += dt * MathF.Abs(pitch);
        if (_time >= clip.length)
        {
            if (loop)
            {
                _time %= MathF.Max(clip.length, 1e-4f);
                if (device && _hasAlias) Raylib.PlaySound(_alias); // raylib sounds do not loop by themselves
            }
            else
            {
                _playing = false;
                _time = 0f;
            }
        }
        if (device && _hasAlias) Apply(_alias, EffectiveVolume);
    }

    internal void SetDevicePaused(bool paused)
    {
        if (!_hasAlias || !_playing) return;
        if (paused) Raylib.PauseSound(_alias);
        else Raylib.ResumeSound(_alias);
    }

    private float ComputeVolume(float scale)
    {
        if (mute) return 0f;
        var v = Math.Clamp(volume * scale, 0f, 1f) * (_system is { } s ? s.Volume * s.GroupVolume(group) : 1f);
        var listener = _system?.Listener;
        if (spatialBlend <= 0f || listener == null) return v;
        var d = Vector3.Distance(Transform.Position, listener.Transform.Position);
        float fade;
        if (rolloffMode == AudioRolloff.Linear)
            fade = Math.Clamp(1f - (d - minDistance) / MathF.Max(1e-3f, maxDistance - minDistance), 0f, 1f);
        else
            fade = d <= minDistance ? 1f : minDistance / MathF.Min(d, maxDistance);
        return v * (1f + (fade - 1f) * Math.Clamp(spatialBlend, 0f, 1f));
    }

    private bool EnsureAlias()
    {
        if (_hasAlias && _aliasClip == clip) return true;
        if (_hasAlias) Raylib.UnloadSoundAlias(_alias);
        _hasAlias = false;
        var sound = clip!.DeviceSound();
        if (!Raylib.IsSoundValid(sound)) return false;
        _alias = Raylib.LoadSoundAlias(sound);
        _aliasClip = clip;
        _hasAlias = true;
        return true;
    }

    private void Apply(Sound s, float vol)
    {
        Raylib.SetSoundVolume(s, vol);
        Raylib.SetSoundPitch(s, MathF.Max(0.01f, MathF.Abs(pitch)));
    }
}
