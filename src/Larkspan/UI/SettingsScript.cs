/*
 * Ties a panel's controls to the stored settings. The first time the panel is enabled, each
 * control that is present is filled from the store and then given listeners that write changes
 * back and apply them. Toggles and dropdowns save at once, while sliders write on each step and
 * save on release. The key section finds its buttons by name and rebinds an action through the UI
 * system's key capture, which is cancelled when the panel is hidden, the controls are closed, the
 * keys are reset or another rebind begins.
 */
using System.Globalization;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>A settings panel: difficulty, look sensitivity and music, plus the desktop extras.</summary>
public sealed class SettingsScript : Behaviour
{
    /// <summary>
    /// Captions in the order of the stored "Difficulty" number, which is an index into this list.
    /// </summary>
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
    public SceneObject? Panel_Controls;
    public Text? Text_BindStatus;
    public Slider? Slider_PadLook;
    public Text? Text_PadLook;
    public Dropdown? DropDown_TextSize;
    public Slider? Slider_MusicVolume;
    public Text? Text_MusicVolume;
    public Slider? Slider_EffectsVolume;
    public Text? Text_EffectsVolume;

    /// <summary>
    /// Set on the first enable. Without it each reopening would add the difficulty options and the
    /// listeners a second time.
    /// </summary>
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
        // Set without notifying, and before the listener is added, so that filling the control
        // does not count as a choice by the player.
        DropDown_Difficulty.SetValueWithoutNotify(store.GetInt("Difficulty", 1));
        DropDown_Difficulty.RefreshShownValue();
        DropDown_Difficulty.onValueChanged.AddListener(_ => SelectDifficulty(DropDown_Difficulty));
        // A stored -1 becomes the first option; a missing key gives 1, and other numbers pass
        // through. The listener is attached by now, so if the dropdown sees this as a change,
        // SelectDifficulty runs and saves.
        DropDown_Difficulty.value = store.GetInt("Difficulty", 0) == -1 ? 0 : store.GetInt("Difficulty", 1);
    }

    public void GetMouseSlider()
    {
        if (Slider_Mouse == null) return;
        Slider_Mouse.SetValueWithoutNotify(this.Store().GetFloat("MouseSensivity", 1f));
        // The silent set above raises no event, so the number beside the slider has to be written
        // by hand here.
        ShowValues();
        Slider_Mouse.onValueChanged.AddListener(_ => { ChangeMouse(Slider_Mouse); ShowValues(); });
        // A drag writes on every step; the save waits until the handle is let go.
        Slider_Mouse.onRelease.AddListener(Save);
    }

    public void GetMusicToggle()
    {
        if (Toggle_SoundFX == null) return;
        // A missing key counts as on, the same rule as MusicSetting.IsOn, so the toggle and the
        // sound agree on a first run.
        Toggle_SoundFX.SetIsOnWithoutNotify(this.Store().GetInt("Music", 1) == 1);
        Toggle_SoundFX.onValueChanged.AddListener(_ => ChangeMusic(Toggle_SoundFX));
        // Applied once by hand, because the silent set above does not reach ChangeMusic.
        MusicSetting.Apply(this, Toggle_SoundFX.isOn);
    }

    /// <summary>
    /// Writes without saving; the slider's release does that. The key must stay spelled as in
    /// GetMouseSlider, or the stored value is no longer found.
    /// </summary>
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

    /// <summary>
    /// Saves made by this class pass through here, so the "settings" event follows each of them.
    /// </summary>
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
            // The == binds tighter than the ??, so a display service's own state wins and the
            // stored number is compared with 1 only when there is no service.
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
            // A cap of 0 is shown as "Unlimited"; the captions keep the order of FrameRateCaps, so
            // an option's index is also the cap's index.
            DropDown_FrameRate.AddOptions(DisplaySettings.FrameRateCaps.Select(c => c == 0 ? "Unlimited" : c + " fps").ToList());
            var cap = store.GetInt(DisplaySettings.FrameRateCapKey, 60);
            // A stored cap that is not in the list gives -1, raised to 0 here, so the first option
            // is shown while the stored number stays as it is.
            DropDown_FrameRate.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(DisplaySettings.FrameRateCaps, cap)));
            DropDown_FrameRate.RefreshShownValue();
            DropDown_FrameRate.onValueChanged.AddListener(i =>
            {
                // The cap itself is stored, not its index, so the list can grow or change order
                // without altering a player's choice. The clamp keeps an index such as -1 inside
                // the array.
                store.SetInt(DisplaySettings.FrameRateCapKey, DisplaySettings.FrameRateCaps[Math.Clamp(i, 0, DisplaySettings.FrameRateCaps.Length - 1)]);
                Changed();
            });
        }
        if (Slider_FieldOfView != null)
        {
            // The limits go in before the value, so the value is set against the real range, and
            // before the listener, so that setting up writes nothing to the store.
            Slider_FieldOfView.minValue = DisplaySettings.MinFieldOfView;
            Slider_FieldOfView.maxValue = DisplaySettings.MaxFieldOfView;
            Slider_FieldOfView.wholeNumbers = true;
            Slider_FieldOfView.SetValueWithoutNotify(DisplaySettings.FieldOfView(this));
            ShowFieldOfView();
            // Applied on each step, so the view follows the drag.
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
        VolumeSlider(Slider_MasterVolume, MusicSetting.MasterVolumeKey);
        VolumeSlider(Slider_MusicVolume, MusicSetting.MusicVolumeKey);
        VolumeSlider(Slider_EffectsVolume, MusicSetting.EffectsVolumeKey);
        if (DropDown_TextSize != null)
        {
            DropDown_TextSize.ClearOptions();
            DropDown_TextSize.AddOptions(TextSize.Names.ToList());
            DropDown_TextSize.SetValueWithoutNotify(TextSize.Index(this));
            DropDown_TextSize.RefreshShownValue();
            // The index is stored here, unlike the frame rate; TextSize.Index clamps it when it is
            // read back.
            DropDown_TextSize.onValueChanged.AddListener(i => { store.SetInt(TextSize.Key, i); TextSize.Apply(this); Save(); });
        }
        if (Slider_PadLook != null)
        {
            Slider_PadLook.minValue = PadLook.Min;
            Slider_PadLook.maxValue = PadLook.Max;
            Slider_PadLook.SetValueWithoutNotify(PadLook.Speed(this));
            Slider_PadLook.onValueChanged.AddListener(v => { store.SetFloat(PadLook.Key, v); ShowValues(); });
            Slider_PadLook.onRelease.AddListener(Save);
        }
        GetBindings();
        ShowValues();
    }

    /// <summary>
    /// Sets up one volume slider from 0 to 1, with full volume for a missing key. The store is
    /// written before MusicSetting.Apply, which is handed no value and reads the volumes back from
    /// the store.
    /// </summary>
    private void VolumeSlider(Slider? slider, string key)
    {
        if (slider == null) return;
        var store = this.Store();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(store.GetFloat(key, 1f));
        slider.onValueChanged.AddListener(v =>
        {
            store.SetFloat(key, v);
            MusicSetting.Apply(this);
            ShowValues();
        });
        slider.onRelease.AddListener(Save);
    }

    /// <summary>
    /// Rounds to a whole percent, so 0.256 shows as "26%". Does nothing when the panel lacks the
    /// text or the slider.
    /// </summary>
    private static void Percent(Text? text, Slider? slider)
    {
        if (text != null && slider != null) text.text = ((int)MathF.Round(slider.value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// For the display settings. The caller writes the store first, since no value is handed on to
    /// Apply.
    /// </summary>
    private void Changed()
    {
        DisplaySettings.Apply(this);
        Save();
    }

    /// <summary>A slider with no number beside it leaves the player guessing what it is set to.</summary>
    private void ShowValues()
    {
        Percent(Text_MasterVolume, Slider_MasterVolume);
        Percent(Text_MusicVolume, Slider_MusicVolume);
        Percent(Text_EffectsVolume, Slider_EffectsVolume);
        if (Text_Mouse != null && Slider_Mouse != null)
            Text_Mouse.text = Slider_Mouse.value.ToString("0.0", CultureInfo.InvariantCulture);
        if (Text_PadLook != null && Slider_PadLook != null)
            Text_PadLook.text = Slider_PadLook.value.ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The cast drops any fraction, but the slider is set to whole numbers, so none is lost.
    /// </summary>
    private void ShowFieldOfView()
    {
        if (Text_FieldOfView != null && Slider_FieldOfView != null)
            Text_FieldOfView.text = ((int)Slider_FieldOfView.value).ToString(CultureInfo.InvariantCulture) + "°";
    }

    // ---- keys ----

    private readonly Text?[] _bindLabels = new Text?[KeyBindings.Actions.Length];

    private void GetBindings()
    {
        if (Panel_Controls == null) return;
        foreach (var a in KeyBindings.Actions)
        {
            // The path is built from the action's name: Jump is looked up as
            // Row_Jump/Button_Bind_Jump in the left column, then in the right. Renaming a row or
            // an action breaks the match.
            var row = "Row_" + a + "/Button_Bind_" + a;
            var button = (Panel_Controls.Transform.Find("Window/Col_Left/" + row) ?? Panel_Controls.Transform.Find("Window/Col_Right/" + row))
                ?.SceneObject.GetComponent<Button>();
            // A panel may leave a row out; its label stays null, which SetLabel ignores.
            if (button == null) continue;
            // Indexed by the action's enum value in an array as long as Actions, so the values
            // have to run from 0 without gaps.
            _bindLabels[(int)a] = button.GetComponentInChildren<Text>(includeInactive: true);
            var action = a;
            button.onClick.AddListener(() => BeginRebind(action));
        }
        ShowBindings();
    }

    /// <summary>
    /// Rewrites the whole set of labels, since binding a key already in use changes a second action
    /// as well.
    /// </summary>
    private void ShowBindings()
    {
        var keys = KeyBindings.Of(this);
        foreach (var a in KeyBindings.Actions) SetLabel(_bindLabels[(int)a], KeyCodes.DisplayName(keys[a]));
    }

    private static void SetLabel(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    public void Click_Controls()
    {
        Panel_Controls?.SetActive(true);
        ShowBindings();
        SetLabel(Text_BindStatus, "Click a key to change it.");
    }

    public void Click_CloseControls()
    {
        CancelRebind();
        Panel_Controls?.SetActive(false);
    }

    public void Click_ResetKeys()
    {
        // Ends a waiting capture first, so that the next key pressed is not bound over the fresh
        // defaults.
        CancelRebind();
        KeyBindings.Of(this).Reset(Engine);
        Save();
        ShowBindings();
        SetLabel(Text_BindStatus, "Every key is back to its default.");
    }

    /// <summary>Waits for the key of an action: Escape cancels it and leaves the panel open, a key in use swaps.</summary>
    public void BeginRebind(PlayerAction action)
    {
        // One capture at a time: an earlier action stops waiting before this one's prompt is
        // written.
        CancelRebind();
        var ui = Engine.Module<UiSystem>();
        SetLabel(_bindLabels[(int)action], "Press a key...");
        SetLabel(Text_BindStatus, KeyBindings.Label(action) + ": press the new key, or Esc to keep it.");
        ui.CaptureKey(k =>
        {
            // None means that the capture ended without a key, so the binding is left alone.
            if (k == KeyCode.None) SetLabel(Text_BindStatus, "Kept.");
            else if (!Rebindable(k)) SetLabel(Text_BindStatus, KeyCodes.DisplayName(k) + " can't be bound: it works the menus.");
            else
            {
                var said = KeyBindings.Of(this).Bind(Engine, action, k);
                Save();
                // Bind's own message is shown when it has one; null reads as no change.
                SetLabel(Text_BindStatus, said ?? "Kept.");
            }
            // Runs for each outcome, because the button still reads "Press a key..." and needs its
            // key's name back.
            ShowBindings();
        });
    }

    private void CancelRebind()
    {
        var ui = Engine.Module<UiSystem>();
        if (ui.IsCapturingKey) ui.CancelCapture();
    }

    /// <summary>
    /// Without the cancel, a hidden panel would go on waiting and take the next key pressed.
    /// Closing the controls also makes the settings reopen without them.
    /// </summary>
    protected override void OnDisable()
    {
        CancelRebind();
        Panel_Controls?.SetActive(false);
    }

    /// <summary>Enter works the focused button and the pad has its own buttons: neither can be an action's key.</summary>
    private static bool Rebindable(KeyCode k) =>
        k is not (KeyCode.None or KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape) && !KeyCodes.IsPadButton(k) && !KeyCodes.IsMouseButton(k);
}
