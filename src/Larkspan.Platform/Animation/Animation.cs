namespace Larkspan.Platform.Animation;

/// <summary>
/// Legacy clip player: plays clips by name on its object and children, with time, speed, cross-fades and
/// wrap modes. <see cref="clip"/> is the default clip, played at start when <see cref="playAutomatically"/>.
/// Clips are sampled after the updates (in LateUpdate), so a script's changes to time or speed show the same frame.
/// </summary>
public sealed class Animation : Behaviour, ICopyAware
{
    /// <summary>The default clip.</summary>
    public AnimationClip? clip;

    /// <summary>All clips this player knows, by their names.</summary>
    public List<AnimationClip> clips = new();

    public bool playAutomatically = true;

    /// <summary>Overrides the clips' own wrap mode when not Default.</summary>
    public WrapMode wrapMode;

    private ClipPlayer? _player;

    private ClipPlayer Player
    {
        get
        {
            if (_player != null) return _player;
            _player = new ClipPlayer(SceneObject, SceneObject.Path);
            if (clip != null) AddState(clip, clip.Name);
            foreach (var c in clips) if (c != null) AddState(c, c.Name);
            return _player;
        }
    }

    private void AddState(AnimationClip c, string name)
    {
        var s = _player!.Add(c, name);
        if (wrapMode != WrapMode.Default && s.wrapMode == WrapMode.Default) s.wrapMode = wrapMode;
    }

    /// <summary>The state of a clip by name; throws naming the object when there is none.</summary>
    public AnimationState this[string name] =>
        Player.Find(name) ?? throw new KeyNotFoundException($"{SceneObject.Path}: animation has no clip '{name}'");

    public int GetClipCount() => Player.States.Count;

    public AnimationClip? GetClip(string name) => Player.Find(name)?.clip;

    public void AddClip(AnimationClip newClip, string name)
    {
        var _ = Player;
        AddState(newClip, name);
    }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying => _player != null && _player.AnyPlaying;

    public bool IsPlaying(string name) => _player?.Find(name) is { enabled: true };

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip != null && Play(clip.Name);

    /// <summary>Plays the clip at its state's current time and stops the others; false (and a warning) for an unknown name.</summary>
    public bool Play(string name)
    {
        var s = Player.Find(name);
        if (s == null) { Log.Warning($"{SceneObject.Path}: animation has no clip '{name}'"); return false; }
        Player.Play(s);
        return true;
    }

    /// <summary>Fades the clip in and the others out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Player.Find(name);
        if (s == null) { Log.Warning($"{SceneObject.Path}: animation has no clip '{name}'"); return; }
        Player.CrossFade(s, fadeLength);
    }

    public void Stop()
    {
        foreach (var s in Player.States) Player.Stop(s);
    }

    public void Stop(string name)
    {
        var s = Player.Find(name);
        if (s != null) Player.Stop(s);
    }

    /// <summary>Writes the pose of every enabled state at its current time now.</summary>
    public void Sample()
    {
        foreach (var s in Player.States) if (s.enabled) Player.SampleNow(s);
    }

    protected override void Start()
    {
        if (playAutomatically && clip != null && !isPlaying) Play(clip.Name);
    }

    protected override void LateUpdate() => _player?.Tick(Time.DeltaTime);

    void ICopyAware.OnCopied(Component source)
    {
        _player = null;
        clips = new List<AnimationClip>(clips);
    }
}
