using Raylib_cs;

namespace Larkspan.Platform.Audio;

/// <summary>
/// Advances the audio sources each frame and, in window mode, owns the raylib audio device. Headless runs never
/// open it; when it fails to open (no sound card, Xvfb) the game runs on silently after one log line.
/// </summary>
public sealed class AudioSystem : EngineModule
{
    private const int OneShotVoices = 4;
    // raylib has one device per process, open until it exits: an engine opens it or plays through the one already open.
    private bool _deviceTried;
    private bool _deviceReady;
    private float _volume = 1f;
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<AudioClip, (Sound[] Voices, int Next)> _oneShots = new();
    private bool _wasPaused;

    public override int Priority => 200;

    /// <summary>Master volume, 0..1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    private readonly float[] _groups = { 1f, 1f };

    /// <summary>The volume of one group (music, effects), 0..1, under the master volume.</summary>
    public float GroupVolume(AudioGroup group) => _groups[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume) => _groups[(int)group] = Math.Clamp(volume, 0f, 1f);

    /// <summary>Pauses every source (their play time stands still).</summary>
    public bool Paused { get; set; }

    /// <summary>True once the device is open and working.</summary>
    public bool DeviceReady => _deviceReady;

    public AudioListener? Listener { get; internal set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    private static readonly object AheadLock = new();
    private static Task? _openingAhead;
    private static bool _announced;

    /// <summary>
    /// Opening the process's audio device on a worker (it takes several milliseconds and needs nothing from the
    /// window), started once per process; <see cref="EnableDevice"/> waits for one under way.
    /// </summary>
    private static Task OpenDeviceAhead()
    {
        lock (AheadLock)
        {
            return _openingAhead ??= Task.Run(() =>
            {
                Hosts.RaylibLog.Install();
                AlsaMessages.Install();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
                // Reading the library's symbols takes a few milliseconds: here, not in a frame.
                if (Raylib.IsAudioDeviceReady()) MixerHook.Install();
            });
        }
    }

    /// <summary>Opens the audio device (tried once per engine) and waits for it. Headless runs never do.</summary>
    public bool EnableDevice()
    {
        if (_deviceTried) return _deviceReady;
        _deviceTried = true;
        Task? ahead;
        lock (AheadLock) ahead = _openingAhead;
        ahead?.GetAwaiter().GetResult();
        if (!Raylib.IsAudioDeviceReady() && ahead == null)
        {
            Hosts.RaylibLog.Install();
            AlsaMessages.Install();
            Raylib.InitAudioDevice();
        }
        DeviceOpened();
        return _deviceReady;
    }

    /// <summary>
    /// Opens the audio device on a worker without waiting (tried once per engine): the engine plays silently until it
    /// is open, then the sources still playing start on it. The game asks for this once its first frame is on screen,
    /// so that the device's start-up, and the thread it runs, do not compete with the window's.
    /// </summary>
    public void EnableDeviceSoon()
    {
        if (_deviceTried) return;
        _deviceTried = true;
        _opening = OpenDeviceAhead();
    }

    private Task? _opening;

    private void DeviceOpened()
    {
        _deviceReady = Raylib.IsAudioDeviceReady();
        lock (AheadLock)
        {
            if (_deviceReady) MixerHook.Install();
            if (_deviceReady && !_announced) Log.Info("audio: device open");
            else if (!_deviceReady) Log.Warning("audio: no playback device could be opened; running silent");
            _announced |= _deviceReady;
        }
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    public override void AfterLateUpdate()
    {
        if (_opening is { IsCompleted: true } opened)
        {
            _opening = null;
            opened.GetAwaiter().GetResult();
            DeviceOpened();
            if (_deviceReady)
                for (var i = 0; i < _sources.Count; i++)
                {
                    _sources[i].StartOnDevice();
                    if (_wasPaused) _sources[i].SetDevicePaused(true);
                }
        }
        var paused = Paused;
        if (paused != _wasPaused)
        {
            _wasPaused = paused;
            if (_deviceReady) for (var i = 0; i < _sources.Count; i++) _sources[i].SetDevicePaused(paused);
        }
        if (_deviceReady) Raylib.SetMasterVolume(1f);
        if (paused) return;
        var dt = Engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < _sources.Count; i++) _sources[i].Advance(dt, _deviceReady);
    }

    internal void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            var sound = clip.DeviceSound();
            if (!Raylib.IsSoundValid(sound)) return;
            var voices = new Sound[OneShotVoices];
            for (var i = 0; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            pool = (voices, 0);
        }
        var v = pool.Voices[pool.Next];
        _oneShots[clip] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        Raylib.SetSoundVolume(v, volume);
        Raylib.SetSoundPitch(v, MathF.Max(0.01f, MathF.Abs(pitch)));
        Raylib.PlaySound(v);
    }

    public override void Dispose()
    {
        if (!_deviceReady) return;
        foreach (var (voices, _) in _oneShots.Values)
            foreach (var v in voices) Raylib.UnloadSoundAlias(v);
        _oneShots.Clear();
        _deviceReady = false;
    }
}
