/*
 * Runs the in-game HUD and the panels that take control away from the player. Callers write the
 * prompt line, warnings, hints, counters and bars through its public methods, while Update reads
 * the pause, tool panel, note and map keys and opens or closes panels. Opening a panel can change
 * pointer lock, player input, the camera rig, isPaused and the time scale together, so an opener
 * and its closer must be changed as a pair. Timed messages and notes run as coroutines, and a
 * handle is kept where a newer call has to replace an older one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>The in-game HUD: prompt line, warnings, hints, counters, bars, panels and their keys.</summary>
public sealed class GameCanvas : Behaviour
{
    public static GameCanvas? Instance => Singleton<GameCanvas>.Current;

    public SceneObject? Panel_WarningPanel;
    public SceneObject? Panel_GameUI;
    public Image? Image_Health;
    public Image? Image_Stamina;
    public Text? Text_Info;
    public SceneObject? Crosshair;
    public Text? Text_Money;
    public Text? Text_Experience;
    public Text? Text_RepairGrabHint;
    public SceneObject? Panel_SpendGetNotification;
    public Text? Text_SpendGetNotification;
    /// <summary>
    /// The pending close of the warning panel; ShowWarningPanel stops it before starting the next,
    /// so an older timer cannot cut a newer message short.
    /// </summary>
    public Coroutine? i;
    public Color color_positive = new(0.2f, 0.65f, 0.3f, 0.9f);
    public Color color_negative = new(0.75f, 0.2f, 0.15f, 0.9f);

    public Image? image_Blinking;
    public SceneObject? Panel_Pause;
    public SceneObject? Panel_Settings;
    public SceneObject? Panel_Inventory;
    public SceneObject? Panel_Note;
    public SceneObject? Panel_Note_Text;
    public SceneObject? Panel_GameOver;
    public Image? Image_Sprite_Blood;
    public SceneObject? MapPanel;
    public SceneObject? MapPanelCamera;
    /// <summary>HUD pieces the town map's frame would overlap; hidden while it is open.</summary>
    public SceneObject[] HiddenWithMap = Array.Empty<SceneObject>();
    public NoteScript? CurrentNote;
    public bool isGameOver;
    /// <summary>
    /// Set by the pause menu and also by the seller shop, which leaves the time scale alone, so
    /// true does not by itself mean that game time is frozen.
    /// </summary>
    public bool isPaused;

    /// <summary>False where the scene answers Escape itself (a story level pauses through its level manager).</summary>
    public bool EscapePauses = true;

    /// <summary>Asks before the pause menu's Restart or Back to menu leaves the game; its Yes does the asked step.</summary>
    public SceneObject? Panel_Confirm;
    public Text? Text_Confirm;
    /// <summary>
    /// Which step the open dialog's Yes will take: true restarts, false goes to the main menu.
    /// AskConfirm sets it before the dialog appears.
    /// </summary>
    private bool _confirmRestart;

    /// <summary>
    /// Holds a note only during its opening delay; ShowNoteNow clears it once the wait is over, so
    /// a non-null value means a note is still on its way.
    /// </summary>
    private Coroutine? _noteShow;
    private KeyBindings? _keys;
    private KeyPromptTexts? _prompts;
    /// <summary>
    /// The last hint built by ShowKeyHint, with the key and suffix it was built from; the text is
    /// rebuilt only when one of those changes.
    /// </summary>
    private KeyCode _hintKey;
    private string? _hintSuffix, _hintText;
    private readonly string _grabSuffix = " TO GRAB";
    private readonly string _repairSuffix = " TO REPAIR";
    /// <summary>
    /// Start values that real totals are not expected to have, so the first UpdateStatus writes the
    /// labels even when the player has 0 money or experience.
    /// </summary>
    private int _shownMoney = int.MinValue, _shownExperience = int.MinValue;

    protected override void Awake() => Singleton<GameCanvas>.Replace(this);

    protected override void OnDestroy() => Singleton<GameCanvas>.Release(this);

    protected override void Start()
    {
        _keys ??= KeyBindings.Of(this);
        _prompts = KeyPromptTexts.Scan(this);
        _prompts.Refresh(_keys, Input);
        UpdateStatus();
        Text_RepairGrabHint?.SceneObject.SetActive(false);
    }

    /// <summary>Screen point (pixels, top-left origin) through which the crosshair ray goes.</summary>
    public Vector2 CrosshairScreenPoint()
    {
        // Without a crosshair, or with one that has no RectTransform, the ray goes through the
        // middle of the screen: 1920 by 1080 gives (960, 540).
        var rect = Crosshair?.GetComponent<RectTransform>();
        return rect != null ? rect.ScreenRect.Center : Input.ScreenSize * 0.5f;
    }

    // ---- prompt line, warnings, hints ----

    private void SetPrompt(string text)
    {
        // Targeting may write the same words every frame; stopping here on equal text means the
        // "prompt" event is raised only when the line really changes.
        if (Text_Info == null || Text_Info.text == text) return;
        Text_Info.text = text;
        GameEvents.Emit(this, "prompt", ("text", text));
    }

    /// <summary>How long a warning stays: the warning panel's, and a short message on the prompt line.</summary>
    public const float WarningSeconds = 2f;

    // Game time until which a short message owns the prompt line over the item names the targeting writes each frame.
    private float _shortUntil = float.NegativeInfinity;

    /// <summary>
    /// Names the item when no message is given. The call is dropped, not queued, while a short
    /// message holds the line, so callers that want their text shown afterwards have to call again.
    /// </summary>
    public void Show_Warning(ItemScript item, string message)
    {
        if (ShortMessageShowing) return;
        SetPrompt(string.IsNullOrEmpty(message) ? item.Name : message);
    }

    public void Hide_Warning()
    {
        if (ShortMessageShowing) return;
        SetPrompt("");
    }

    /// <summary>
    /// Takes the line at once, even from another short message, and restarts the hold. It goes
    /// straight to SetPrompt because Show_Warning would refuse while a message is showing.
    /// </summary>
    public void Show_WarningShort(string message)
    {
        _shortUntil = Time.Elapsed + WarningSeconds;
        SetPrompt(message);
    }

    /// <summary>
    /// With WarningSeconds at 2, a message set at 10.0 holds the line at 11.9 and gives it up at
    /// exactly 12.0, because the comparison is strict.
    /// </summary>
    private bool ShortMessageShowing => Time.Elapsed < _shortUntil;

    public void ShowHint(string text)
    {
        // The event goes out at once, while the text itself appears a quarter of a second later
        // through the coroutine.
        GameEvents.Emit(this, "hint", ("text", text));
        StartCoroutine(ShowHintInTime(text));
    }

    public IEnumerator ShowHintInTime(string text)
    {
        yield return Wait.Seconds(0.25f);
        Show_WarningShort(text);
        // This wait must stay longer than WarningSeconds, or Hide_Warning would find the hint
        // still holding the line and do nothing. A newer short message that holds the line by then
        // is left standing for the same reason.
        yield return Wait.Seconds(3f);
        Hide_Warning();
    }

    /// <summary>
    /// Shows the banner in the positive or negative colour and restarts its closing timer. Repeated
    /// calls keep it open, but the "warning" event is raised only when the panel was hidden or its
    /// text differs; that test has to run before the panel is switched off and on below.
    /// </summary>
    public void ShowWarningPanel(string text, bool isPositive)
    {
        if (Panel_WarningPanel == null) return;
        var label = Panel_WarningPanel.GetComponentInChildren<Text>(includeInactive: true);
        // A warning repeated every frame (a key held with the wrong tool) is one warning to the player.
        var news = !Panel_WarningPanel.ActiveSelf || label == null || label.text != text;
        Panel_WarningPanel.SetActive(false);
        Panel_WarningPanel.SetActive(true);
        if (label != null)
        {
            label.text = text;
            FitToText(Panel_WarningPanel, label, ref _warningHeight);
        }
        var bg = Panel_WarningPanel.GetComponent<Image>();
        if (bg != null) bg.color = isPositive ? color_positive : color_negative;
        if (news) GameEvents.Emit(this, "warning", ("text", text), ("positive", isPositive));
        if (i != null) StopCoroutine(i);
        i = StartCoroutine(CloseWarningNot());
    }

    public void Show_Warning_Not(string textID, bool isPositive) => ShowWarningPanel(textID, isPositive);

    // The warning panel's height as the scene made it; a longer text (a save error naming its file) grows it.
    private float _warningHeight;

    /// <summary>Grows a banner downwards from its authored height so that all of its wrapped text sits inside it.</summary>
    private static void FitToText(SceneObject panel, Text label, ref float authored)
    {
        var rect = panel.GetComponent<RectTransform>();
        if (rect == null) return;
        // Measured once, on the first warning, before anything has grown the panel. Later calls
        // compare with this height, so the banner shrinks back after a long text.
        if (authored <= 0f) authored = rect.sizeDelta.Y;
        // The 24 is room around the text: with an authored height of 60, text 80 high needs 104,
        // while text 30 high needs only 54 and keeps 60.
        var needed = MathF.Max(authored, label.TextHeight + 24f);
        if (rect.sizeDelta.Y != needed) rect.sizeDelta = rect.sizeDelta with { Y = needed };
    }

    public IEnumerator CloseWarningNot()
    {
        yield return Wait.Seconds(WarningSeconds);
        Hide_Warning_Not();
    }

    public void Hide_Warning_Not()
    {
        if (Panel_WarningPanel == null) return;
        Panel_WarningPanel.SetActive(false);
        // The label is looked up with inactive objects included, because its panel has just been
        // switched off.
        var label = Panel_WarningPanel.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = "";
    }

    /// <summary>
    /// Picks the button for the device in use on each call, so the hint follows a switch between
    /// pad and keyboard the next time it is shown. It shares one label with the repair hint;
    /// whichever is shown last wins, and hiding either hides both.
    /// </summary>
    public void Show_GrabbingHint() => ShowKeyHint(Input.UsingPad ? KeyBindings.PadButton(PlayerAction.Grab) : AdvancedGameManager.Instance!.GrabbingKey, _grabSuffix);
    public void Hide_GrabbingHint() => Text_RepairGrabHint?.SceneObject.SetActive(false);
    public void Show_RepareHint() => ShowKeyHint(Input.UsingPad ? KeyBindings.PadButton(PlayerAction.Repair) : AdvancedGameManager.Instance!.RepairingKey, _repairSuffix);
    public void Hide_RepareHint() => Text_RepairGrabHint?.SceneObject.SetActive(false);

    private void ShowKeyHint(KeyCode key, string suffix)
    {
        // Comparing suffixes by reference is enough because both callers pass their own readonly
        // field. The null check on the text covers the first call, when the key could match the
        // field's default.
        if (Text_RepairGrabHint == null) return;
        // The key as a player reads it ("Left Shift", "Keypad +"), built once per key and hint.
        if (key != _hintKey || !ReferenceEquals(suffix, _hintSuffix) || _hintText == null)
        {
            _hintKey = key;
            _hintSuffix = suffix;
            _hintText = KeyCodes.DisplayName(key) + suffix;
        }
        if (Text_RepairGrabHint.text != _hintText) Text_RepairGrabHint.text = _hintText;
        Text_RepairGrabHint.SceneObject.SetActive(true);
    }

    // ---- counters and bars ----

    public void UpdateStatus()
    {
        // A total is remembered only when its label exists and is written, so a label assigned
        // later still gets its value on the next call.
        var v = AdvancedGameManager.Instance!.playerValues;
        if (Text_Money != null && v.Money != _shownMoney)
        {
            _shownMoney = v.Money;
            Text_Money.text = v.Money.ToString(CultureInfo.InvariantCulture);
        }
        if (Text_Experience != null && v.Experience != _shownExperience)
        {
            _shownExperience = v.Experience;
            Text_Experience.text = v.Experience.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateHealth()
    {
        var hero = HeroPlayerScript.Instance!;
        if (Image_Health != null) Image_Health.fillAmount = hero.Health / hero.TotalHealth;
    }

    public void UpdateStamina()
    {
        var hero = HeroPlayerScript.Instance!;
        if (Image_Stamina != null) Image_Stamina.fillAmount = hero.Stamina / hero.TotalStamina;
    }

    public void Show_SpendGet(int amount)
    {
        if (amount >= 1 && Text_SpendGetNotification != null)
        {
            Text_SpendGetNotification.color = new Color(0, 1, 0, 1);
            Text_SpendGetNotification.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
            Panel_SpendGetNotification?.SetActive(true);
        }
        else if (amount <= -1 && Text_SpendGetNotification != null)
        {
            Text_SpendGetNotification.color = new Color(1, 0, 0, 1);
            // Widening to long before the sign flips keeps the lowest int right: -2147483648
            // becomes 2147483648, which an int cannot hold.
            Text_SpendGetNotification.text = "-" + ((long)amount * -1).ToString(CultureInfo.InvariantCulture);
            Panel_SpendGetNotification?.SetActive(true);
        }
        if (amount != 0) GameEvents.Emit(this, "notification", ("text", Text_SpendGetNotification?.text));
        Panel_SpendGetNotification?.GetComponent<Larkspan.Platform.Animation.Animation>()?.Play();
    }

    /// <summary>
    /// These two set the HUD directly instead of through SetPanel, so they raise no "panel" event.
    /// </summary>
    public void Show_GameUI() => Panel_GameUI?.SetActive(true);
    public void Hide_GameUI() => Panel_GameUI?.SetActive(false);

    // ---- panels ----

    private void FreePointer()
    {
        Input.LockState = CursorLockMode.Confined;
        Input.CursorVisible = true;
    }

    private void CapturePointer()
    {
        Input.LockState = CursorLockMode.Locked;
        Input.CursorVisible = false;
    }

    private void SetCameraRig(bool on)
    {
        // A dead player's view stays still whatever a panel asks.
        if (on && isGameOver) return;
        if (CameraScript.Instance != null) CameraScript.Instance.Enabled = on;
    }

    private void SetPanel(SceneObject? panel, bool shown)
    {
        // A panel already in the wanted state is left alone, so callers can close panels that may
        // not be open without raising false "panel" events.
        if (panel == null || panel.ActiveSelf == shown) return;
        panel.SetActive(shown);
        GameEvents.Emit(this, "panel", ("name", panel.Name), ("shown", shown));
    }

    public void Click_Pause()
    {
        FreePointer();
        HeroPlayerScript.Instance!.DeactivatePlayer();
        SetCameraRig(false);
        Time.TimeScale = 0f;
        isPaused = true;
        SetPanel(Panel_Pause, true);
        SetPanel(Panel_GameUI, false);
    }

    /// <summary>
    /// Undoes Click_Pause step by step. Settings and the confirm dialog are closed too, since
    /// Escape can resume the game while either is open.
    /// </summary>
    public void Click_Continue()
    {
        CapturePointer();
        HeroPlayerScript.Instance!.ActivatePlayerInputs();
        HeroPlayerScript.Instance.ActivatePlayer();
        SetCameraRig(true);
        Time.TimeScale = 1f;
        isPaused = false;
        SetPanel(Panel_Pause, false);
        SetPanel(Panel_Settings, false);
        SetPanel(Panel_Confirm, false);
        SetPanel(Panel_GameUI, true);
    }

    public void Click_Settings()
    {
        SetPanel(Panel_Settings, true);
        SetPanel(Panel_Pause, false);
    }

    public void Click_Close_Settings()
    {
        SetPanel(Panel_Settings, false);
        SetPanel(Panel_Pause, true);
    }

    public void Click_Restart()
    {
        var scene = Engine.ActiveScene;
        if (scene != null) Engine.Scenes.LoadScene(scene.BuildIndex);
    }

    public void Click_BacktoMenu() => Engine.Scenes.LoadScene("Scene_MainMenu");

    public void Click_AskRestart() => AskConfirm(true, "Restart the Town?");
    public void Click_AskBacktoMenu() => AskConfirm(false, "Go back to the main menu?");

    private void AskConfirm(bool restart, string question)
    {
        // A scene without the dialog does what was clicked, as before.
        if (Panel_Confirm == null)
        {
            if (restart) Click_Restart(); else Click_BacktoMenu();
            return;
        }
        _confirmRestart = restart;
        SetPanel(Panel_Confirm, true);
        if (Text_Confirm != null) Text_Confirm.text = question;
    }

    public void Click_ConfirmYes()
    {
        // A Yes that arrives while the dialog is hidden, itself or through a parent, must not
        // restart or leave the game.
        if (Panel_Confirm is not { ActiveInHierarchy: true }) return;
        SetPanel(Panel_Confirm, false);
        if (_confirmRestart) Click_Restart(); else Click_BacktoMenu();
    }

    public void Click_ConfirmNo() => SetPanel(Panel_Confirm, false);

    public void Show_Note(string text)
    {
        // Only the latest note may open: one still waiting out its delay is stopped before the new
        // one starts.
        if (_noteShow != null) StopCoroutine(_noteShow);
        _noteShow = StartCoroutine(ShowNoteNow(text));
    }

    public IEnumerator ShowNoteNow(string text)
    {
        yield return Wait.Seconds(0.25f);
        _noteShow = null;
        SetPanel(Panel_GameUI, false);
        HeroPlayerScript.Instance!.DeactivatePlayer();
        SetPanel(Panel_Note, true);
        var label = Panel_Note_Text?.GetComponent<Text>();
        if (label != null) label.text = text;
        AudioManager.Instance!.Play_Note_Reading();
    }

    public void Hide_Note()
    {
        AdvancedGameManager.Instance!.CurrentMode = Mode.Free;
        SetPanel(Panel_GameUI, true);
        HeroPlayerScript.Instance!.ActivatePlayerInputs();
        // A note shown a moment ago must not pop up after it was closed.
        if (_noteShow != null)
        {
            StopCoroutine(_noteShow);
            _noteShow = null;
        }
        // The note object may be gone by the time its panel closes, so it is told only if it still
        // exists.
        if (CurrentNote != null && !CurrentNote.IsDestroyed) CurrentNote.Unread();
        SetPanel(Panel_Note, false);
        var label = Panel_Note_Text?.GetComponent<Text>();
        if (label != null) label.text = "";
        AudioManager.Instance!.Play_Item_Close();
    }

    public void Click_ShowNote()
    {
        SetPanel(Panel_GameUI, false);
        HeroPlayerScript.Instance!.DeactivatePlayer();
    }

    public void Show_Inventory()
    {
        SetPanel(Panel_Inventory, true);
        InventoryManager.Instance?.LoadMyInventory();
    }

    public void Hide_Inventory() => SetPanel(Panel_Inventory, false);

    /// <summary>
    /// The shop borrows the inventory panel and fills it with all objects instead of the player's
    /// own. Setting the mode to InSellerList is what makes Escape close the shop, although isPaused
    /// is also true.
    /// </summary>
    public void Show_Panel_SellerShop()
    {
        SetPanel(Panel_Inventory, true);
        AdvancedGameManager.Instance!.CurrentMode = Mode.InSellerList;
        if (FirstPersonController.Instance != null) FirstPersonController.Instance.Enabled = false;
        InventoryManager.Instance?.LoadAllObjects();
        isPaused = true;
        FreePointer();
        SetCameraRig(false);
    }

    public void Hide_Panel_SellerShop()
    {
        SetPanel(Panel_Inventory, false);
        AdvancedGameManager.Instance!.CurrentMode = Mode.Free;
        // If the player died with the shop open, the controller stays off; SetCameraRig applies
        // the same rule to the view.
        if (FirstPersonController.Instance != null && !isGameOver) FirstPersonController.Instance.Enabled = true;
        HeroPlayerScript.Instance!.ActivatePlayer();
        SetCameraRig(true);
        isPaused = false;
        CapturePointer();
    }

    public void Show_GameOverPanel()
    {
        // The rig goes off here and isGameOver then blocks later requests to switch it on, such as
        // a panel closing during the four-second wait.
        SetCameraRig(false);
        isGameOver = true;
        StartCoroutine(WaitAndShowGameOver(4));
    }

    public IEnumerator WaitAndShowGameOver(float time)
    {
        FreePointer();
        SetCameraRig(false);
        yield return Wait.Seconds(time);
        // Time stops only after the wait, so the world keeps moving between the death and the
        // game-over panel.
        Time.TimeScale = 0f;
        SetPanel(Panel_GameUI, false);
        SetPanel(Panel_GameOver, true);
    }

    public void Show_Blood_Effect()
    {
        if (Image_Sprite_Blood == null) return;
        Image_Sprite_Blood.SceneObject.SetActive(true);
        Image_Sprite_Blood.GetComponent<Larkspan.Platform.Animation.Animation>()?.Play("BloodEffect");
        StartCoroutine(HideEffect());
    }

    public IEnumerator HideEffect()
    {
        yield return Wait.Seconds(1f);
        Image_Sprite_Blood?.SceneObject.SetActive(false);
    }

    public void Blink() => image_Blinking?.GetComponent<Larkspan.Platform.Animation.Animation>()?.Play();

    // ---- keys ----

    protected override void Update()
    {
        var gm = AdvancedGameManager.Instance!;
        if (Input.FocusLost && EscapePauses) PauseForFocusLoss(gm);
        _prompts?.Refresh(_keys ??= KeyBindings.Of(this), Input);
        // The assignment in the call above is skipped when _prompts is null, because a
        // null-conditional call does not evaluate its arguments; the bindings are needed below
        // either way.
        _keys ??= KeyBindings.Of(this);
        // The pad's East backs out of an open panel as Escape does; in free play it is not a pause button.
        var back = Input.GetKeyDown(KeyCode.Escape) || _keys.Down(Input, PlayerAction.Pause)
                   || (Input.GetKeyDown(KeyCode.PadEast) && (gm.CurrentMode != Mode.Free || MapPanel is { ActiveSelf: true } || isPaused));
        if (EscapePauses && back && !isGameOver)
        {
            // The current mode decides first what backing out means. In other modes an open map
            // closes before anything else, then a paused game resumes, and only then does the key
            // pause. The return afterwards keeps one press from also reaching the keys below.
            switch (gm.CurrentMode)
            {
                case Mode.InInventoryLocating: InventoryManager.Instance?.CancelLocating(); break;
                case Mode.InMechanicSelecting: MechanicSelectionManager.Instance!.Toogle_Panel_MechanicSelection(null); break;
                case Mode.ReadingNote: Hide_Note(); break;
                case Mode.InSellerList: Hide_Panel_SellerShop(); break;
                default:
                    if (MapPanel != null && MapPanel.ActiveSelf) CloseMap(capture: false);
                    else if (isPaused) Click_Continue();
                    else Click_Pause();
                    break;
            }
            return;
        }
        if (_keys.Down(Input, PlayerAction.ToolPanel) && !isGameOver)
        {
            MechanicSelectionManager.Instance!.Toogle_Panel_MechanicSelection(null);
            return;
        }
        // Closes on release and only while the panel is active, so letting go during the note's
        // opening delay does nothing.
        if (Input.GetKeyUp(gm.InteractingKey) && Panel_Note != null && Panel_Note.ActiveSelf)
        {
            Hide_Note();
            return;
        }
        if (_keys.Up(Input, PlayerAction.Map))
        {
            if (MapPanel == null) return;
            if (!MapPanel.ActiveSelf)
            {
                // The map takes the pointer, the player and the camera but leaves isPaused and the
                // time scale alone, so game time runs on behind it.
                SetPanel(MapPanel, true);
                FreePointer();
                MapPanelCamera?.SetActive(true);
                foreach (var o in HiddenWithMap) o.SetActive(false);
                RenderSettings.Fog = false;
                HeroPlayerScript.Instance!.DeactivatePlayer();
                SetCameraRig(false);
            }
            else CloseMap(capture: true);
        }
    }

    /// <summary>
    /// Alt-tab pauses as the pause menu does, so the day does not run on unseen; the player resumes from the menu.
    /// A note or the shop already holds the player, and game over is past pausing.
    /// </summary>
    private void PauseForFocusLoss(AdvancedGameManager gm)
    {
        if (isPaused || isGameOver || gm.CurrentMode is Mode.ReadingNote or Mode.InSellerList) return;
        // Whatever is open is closed before pausing. The order matters: CloseMap switches the
        // player and camera back on, and Click_Pause must come last to switch them off. The
        // pointer is not captured, since the pause menu frees it straight away.
        if (gm.CurrentMode == Mode.InMechanicSelecting) MechanicSelectionManager.Instance!.Toogle_Panel_MechanicSelection(null);
        if (gm.CurrentMode == Mode.InInventoryLocating) InventoryManager.Instance?.CancelLocating();
        if (MapPanel != null && MapPanel.ActiveSelf) CloseMap(capture: false);
        Click_Pause();
    }

    private void CloseMap(bool capture)
    {
        SetPanel(MapPanel, false);
        MapPanelCamera?.SetActive(false);
        foreach (var o in HiddenWithMap) o.SetActive(true);
        if (capture) CapturePointer();
        RenderSettings.Fog = true;
        HeroPlayerScript.Instance!.ActivatePlayer();
        SetCameraRig(true);
    }
}
