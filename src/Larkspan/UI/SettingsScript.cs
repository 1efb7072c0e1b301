using System.Globalization;
using Larkspan.Platform;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>A settings panel: difficulty, look sensitivity and music, plus the desktop extras.</summary>
public sealed class SettingsScript : Behaviour
{
    public List<string> Difficulties = new();
    public Slider? Slider_Mouse;
    public Dropdown? DropDown_Difficulty;
    public Toggle? Toggle_SoundFX;

    // Desktop extras; any may be left out of a panel.
    public Toggle? Toggle_Fullscreen;
    public Toggle? Toggle_VSync;
    public Dropdown? DropDown_FrameRate;
    public Slider? Slider_FieldOfView;
    public Text? Text_FieldOfView;
    public Toggle? Toggle_InvertLook;
    public Slider? Slider_MasterVolume;
    public Text? Text_MasterVolume;
    public Text? Text_Mouse;
    public Text? Text_BindInteract;
    public Text? Text_BindRepair;
    public Text? Text_BindGrab;

    private bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        AddDifficultyOptions();
        GetMouseSlider();
        GetMusicToggle();
        GetExtras();
    }

    public void AddDifficultyOptions()
    {
        if (DropDown_Difficulty == null) return;
        var store = this.Store();
        DropDown_Difficulty.AddOptions(Difficulties);
        DropDown_Difficulty.SetValueWithoutNotify(store.GetInt("Difficulty", 1));
        DropDown_Difficulty.RefreshShownValue();
        DropDown_Difficulty.onValueChanged.AddListener(_ => SelectDifficulty(DropDown_Difficulty));
        DropDown_Difficulty.value = store.GetInt("Difficulty", 0) == -1 ? 0 : store.GetInt("Difficulty", 1);
    }

    public void GetMouseSlider()
    {
        if (Slider_Mouse == null) return;
        Slider_Mouse.SetValueWithoutNotify(this.Store().GetFloat("MouseSensivity", 1f));
        ShowValues();
        Slider_Mouse.onValueChanged.AddListener(_ => { ChangeMouse(Slider_Mouse); ShowValues(); });
        // A drag writes on every step; the save waits until the handle is let go.
        Slider_Mouse.onRelease.AddListener(Save);
    }

    public void GetMusicToggle()
    {
        if (Toggle_SoundFX == null) return;
        Toggle_SoundFX.SetIsOnWithoutNotify(this.Store().GetInt("Music", 1) == 1);
        Toggle_SoundFX.onValueChanged.AddListener(_ => ChangeMusic(Toggle_SoundFX));
        MusicSetting.Apply(this, Toggle_SoundFX.isOn);
    }

    public void ChangeMouse(Slider slider) => this.Store().SetFloat("MouseSensivity", slider.value);

    public void ChangeMusic(Toggle toggle)
    {
        this.Store().SetInt("Music", toggle.isOn ? 1 : 0);
        MusicSetting.Apply(this, toggle.isOn);
        Save();
    }

    public void SelectDifficulty(Dropdown dropdown)
    {
        Log.Info($"difficulty {dropdown.value}");
        this.Store().SetInt("Difficulty", dropdown.value);
        Save();
    }

    private void Save()
    {
        this.Store().Save();
        GameEvents.Emit(this, "settings");
    }

    // ---- desktop extras ----

    private void GetExtras()
    {
        var store = this.Store();
        var display = Engine.GetService<Platform.Hosts.IDisplay>();
        if (Toggle_Fullscreen != null)
        {
            Toggle_Fullscreen.SetIsOnWithoutNotify(display?.Fullscreen ?? store.GetInt(DisplaySettings.FullscreenKey) == 1);
            Toggle_Fullscreen.onValueChanged.AddListener(on => { store.SetInt(DisplaySettings.FullscreenKey, on ? 1 : 0); Changed(); });
        }
        if (Toggle_VSync != null)
        {
            Toggle_VSync.SetIsOnWithoutNotify(store.GetInt(DisplaySettings.VSyncKey, 1) == 1);
            Toggle_VSync.onValueChanged.AddListener(on => { store.SetInt(DisplaySettings.VSyncKey, on ? 1 : 0); Changed(); });
        }
        if (DropDown_FrameRate != null)
        {
            DropDown_FrameRate.ClearOptions();
            DropDown_FrameRate.AddOptions(DisplaySettings.FrameRateCaps.Select(c => c == 0 ? "Unlimited" : c + " fps").ToList());
            var cap = store.GetInt(DisplaySettings.FrameRateCapKey, 60);
            DropDown_FrameRate.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(DisplaySettings.FrameRateCaps, cap)));
            DropDown_FrameRate.RefreshShownValue();
            DropDown_FrameRate.onValueChanged.AddListener(i =>
            {
                store.SetInt(DisplaySettings.FrameRateCapKey, DisplaySettings.FrameRateCaps[Math.Clamp(i, 0, DisplaySettings.FrameRateCaps.Length - 1)]);
                Changed();
            });
        }
        if (Slider_FieldOfView != null)
        {
            Slider_FieldOfView.minValue = DisplaySettings.MinFieldOfView;
            Slider_FieldOfView.maxValue = DisplaySettings.MaxFieldOfView;
            Slider_FieldOfView.wholeNumbers = true;
            Slider_FieldOfView.SetValueWithoutNotify(DisplaySettings.FieldOfView(this));
            ShowFieldOfView();
            Slider_FieldOfView.onValueChanged.AddListener(v =>
            {
                store.SetFloat(DisplaySettings.FieldOfViewKey, v);
                ShowFieldOfView();
                DisplaySettings.Apply(this);
            });
            Slider_FieldOfView.onRelease.AddListener(Save);
        }
        if (Toggle_InvertLook != null)
        {
            Toggle_InvertLook.SetIsOnWithoutNotify(store.GetInt(LookInversion.Key) == 1);
            Toggle_InvertLook.onValueChanged.AddListener(on => { store.SetInt(LookInversion.Key, on ? 1 : 0); Save(); });
        }
        if (Slider_MasterVolume != null)
        {
            Slider_MasterVolume.minValue = 0f;
            Slider_MasterVolume.maxValue = 1f;
            Slider_MasterVolume.SetValueWithoutNotify(store.GetFloat(MusicSetting.MasterVolumeKey, 1f));
            ShowValues();
            Slider_MasterVolume.onValueChanged.AddListener(v =>
            {
                store.SetFloat(MusicSetting.MasterVolumeKey, v);
                MusicSetting.Apply(this);
                ShowValues();
            });
            Slider_MasterVolume.onRelease.AddListener(Save);
        }
        ShowBindings();
    }

    private void Changed()
    {
        DisplaySettings.Apply(this);
        Save();
    }

    /// <summary>A slider with no number beside it leaves the player guessing what it is set to.</summary>
    private void ShowValues()
    {
        if (Text_MasterVolume != null && Slider_MasterVolume != null)
            Text_MasterVolume.text = ((int)MathF.Round(Slider_MasterVolume.value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (Text_Mouse != null && Slider_Mouse != null)
            Text_Mouse.text = Slider_Mouse.value.ToString("0.0", CultureInfo.InvariantCulture);
    }

    private void ShowFieldOfView()
    {
        if (Text_FieldOfView != null && Slider_FieldOfView != null)
            Text_FieldOfView.text = ((int)Slider_FieldOfView.value).ToString(CultureInfo.InvariantCulture) + "°";
    }

    private void ShowBindings()
    {
        var store = this.Store();
        var gm = AdvancedGameManager.Instance;
        SetLabel(Text_BindInteract, store.GetString(KeyBindings.InteractKey, gm != null && gm.IsAttached ? gm.InteractingKey.ToString() : "E"));
        SetLabel(Text_BindRepair, store.GetString(KeyBindings.RepairKey, gm != null && gm.IsAttached ? gm.RepairingKey.ToString() : "R"));
        SetLabel(Text_BindGrab, store.GetString(KeyBindings.GrabKey, gm != null && gm.IsAttached ? gm.GrabbingKey.ToString() : "G"));
    }

    private static void SetLabel(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    public void Click_BindInteract() => BeginRebind(KeyBindings.InteractKey, Text_BindInteract);
    public void Click_BindRepair() => BeginRebind(KeyBindings.RepairKey, Text_BindRepair);
    public void Click_BindGrab() => BeginRebind(KeyBindings.GrabKey, Text_BindGrab);

    private void BeginRebind(string key, Text? label)
    {
        var ui = Engine.Module<UiSystem>();
        if (ui.IsCapturingKey) ui.CancelCapture();
        SetLabel(label, "Press a key...");
        // Escape cancels the rebind and leaves the panel open; the next Escape goes back.
        ui.CaptureKey(k =>
        {
            if (k != KeyCode.None && Array.IndexOf(RebindableKeys, k) >= 0)
            {
                this.Store().SetString(key, k.ToString());
                Save();
                if (AdvancedGameManager.Instance is { } gm) KeyBindings.Apply(gm);
            }
            ShowBindings();
        });
    }

    protected override void OnDisable()
    {
        var ui = Engine.Module<UiSystem>();
        if (ui.IsCapturingKey) ui.CancelCapture();
    }

    private static readonly KeyCode[] RebindableKeys = Enum.GetValues<KeyCode>()
        .Where(k => k is not (KeyCode.None or KeyCode.Mouse0 or KeyCode.Tab or KeyCode.LeftShift or KeyCode.Space or KeyCode.W
            or KeyCode.A or KeyCode.S or KeyCode.D or KeyCode.M))
        .Distinct().ToArray();
}
