/*
 * Plays the game's cues through one shared source, which Start takes from this component's own
 * object. Short cues go through OneShot, which layers them on that source without touching its
 * assigned clip. The cleaning, repairing and building sounds go through WorkSound, which sets the
 * source's clip and runs until it ends or a Stop method is called. Callers reach the board through
 * Instance, registered in Awake and released in OnDestroy.
 */
using Larkspan.Platform.Audio;

namespace Larkspan;

/// <summary>The sound cue board: every game action's sound, played on one source.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? Instance => Singleton<AudioManager>.Current;

    public AudioClip? Door_Wooden_Open;
    public AudioClip? Door_Close;
    public AudioClip? Door_TryOpen;
    public AudioClip? Door_UnLock;
    public AudioClip? Item_Grab;
    public AudioClip? Audio_Breathing;
    public AudioClip? Note_Reading;
    public AudioClip? Item_Close;
    public AudioClip? Audio_Jump;
    public AudioClip? Audio_Cabinet_Open;
    public AudioClip? Audio_Drawer_Open;
    public AudioSource? audioSource;
    public AudioSource? audioSourceWalk;
    public AudioClip? audioClip_ObjectiveCompleted;
    public AudioClip? audioClip_ObjectiveAssigned;
    public AudioClip? audioClip_Cleaning;
    public AudioClip? audioClip_Reparing;
    public AudioClip? audioClip_Building;
    public AudioClip[] audioClip_PaperCrease = Array.Empty<AudioClip>();
    public AudioClip? audioClip_Coin;
    public AudioClip? audioClip_Mana;
    public AudioSource? AudioSource_Ambience;
    public AudioClip? Audio_PressAndHoldMaintainDone;

    protected override void Awake() => Singleton<AudioManager>.Replace(this);

    protected override void OnDestroy() => Singleton<AudioManager>.Release(this);

    protected override void Start()
    {
        // Replaces whatever source the scene data wired in; if the object has none, the field
        // becomes null and the cues stay silent.
        audioSource = GetComponent<AudioSource>();
        if (audioClip_PaperCrease.Length == 0)
            Log.Error($"{SceneObject.Path}: AudioManager.audioClip_PaperCrease holds no clip");
    }

    private void OneShot(AudioClip? clip, float volume = 1f)
    {
        // An unassigned clip or a missing source skips the cue without an error.
        if (clip != null) audioSource?.PlayOneShot(clip, volume);
    }

    private void WorkSound(AudioClip? clip)
    {
        // A call while the source is playing is dropped, not queued, so repeated calls let the
        // clip run on instead of restarting it.
        if (audioSource == null || audioSource.isPlaying) return;
        audioSource.clip = clip;
        audioSource.Play();
    }

    public void Play_Door_Wooden_Open() => OneShot(Door_Wooden_Open);
    public void Play_Door_Close() => OneShot(Door_Close);
    public void Play_Door_TryOpen() => OneShot(Door_TryOpen);
    public void Play_Door_UnLock() => OneShot(Door_UnLock);
    public void Play_Item_Grab() => OneShot(Item_Grab);
    public void Play_Audio_Breathing() => OneShot(Audio_Breathing);
    public void Play_Note_Reading() => OneShot(Note_Reading);
    public void Play_Item_Close() => OneShot(Item_Close);

    public void Play_Jump()
    {
        // Pitch belongs to the shared source, so it is set to normal before the jump and stays so
        // for later cues.
        if (audioSource != null) audioSource.pitch = 1f;
        OneShot(Audio_Jump);
    }

    public void Play_Audio_Cabinet_Open() => OneShot(Audio_Cabinet_Open);
    public void Play_Audio_Drawer_Open() => OneShot(Audio_Drawer_Open);
    public void Play_ObjectiveCompleted() => OneShot(audioClip_ObjectiveCompleted);
    public void Play_ObjectiveAssigned() => OneShot(audioClip_ObjectiveAssigned);
    public void Play_Audio_PressAndHoldMaintainDone() => OneShot(Audio_PressAndHoldMaintainDone);

    public void Play_audioClip_PaperCrease()
    {
        // An empty array has no valid index to draw; Start has already logged it.
        if (audioClip_PaperCrease.Length == 0) return;
        OneShot(audioClip_PaperCrease[Engine.Random.Range(0, audioClip_PaperCrease.Length)]);
    }

    public void Play_audioClip_Coin() => OneShot(audioClip_Coin, 0.5f);
    public void Play_audioClip_Mana() => OneShot(audioClip_Mana, 0.5f);

    public void Play_Audio_Cleaning() => WorkSound(audioClip_Cleaning);
    public void Play_Audio_Reparing() => WorkSound(audioClip_Reparing);
    public void Play_Audio_Building() => WorkSound(audioClip_Building);

    /// <summary>
    /// The three Stop methods act on the same source, so each one halts whichever work sound is
    /// running.
    /// </summary>
    public void Stop_Audio_Cleaning() => audioSource?.Stop();
    public void Stop_Audio_Reparing() => audioSource?.Stop();
    public void Stop_Audio_Building() => audioSource?.Stop();
}
