using Larkspan.Platform.Input;

namespace Larkspan;

/// <summary>The open simulation's game manager: wallet, interaction mode and action keys.</summary>
public sealed class AdvancedGameManager : Behaviour
{
    public static AdvancedGameManager? Instance => Singleton<AdvancedGameManager>.Current;

    public SceneObject? CameraMain;
    public PlayerValues playerValues = new();
    public Mode CurrentMode = Mode.Free;
    /// <summary>
    /// Serves as the balance while the store has no "Money" entry: with 1000 here, a first
    /// Spend(300) writes 700. Each read of that key must pass this same default.
    /// </summary>
    public int StartingMoneyAmount = 1000;
    public int StartingExpAmount = 1;
    public KeyCode InteractingKey = KeyCode.E;
    public KeyCode RepairingKey = KeyCode.R;
    public KeyCode GrabbingKey = KeyCode.G;

    protected override void Awake()
    {
        Singleton<AdvancedGameManager>.Replace(this);
        // Whatever the scene data held in the record is dropped: the store is the truth.
        playerValues = new PlayerValues();
        KeyBindings.Apply(this);
        UpdatePlayerValues();
    }

    protected override void OnDestroy() => Singleton<AdvancedGameManager>.Release(this);

    protected override void Start()
    {
        GameCanvas.Instance!.Crosshair?.SetActive(true);
        Input.LockState = CursorLockMode.Locked;
        Input.CursorVisible = false;
        DailyStart();
        Time.TargetFrameRate = 60;
        // The player's stored choices hold from the first frame, not only once a settings panel opens.
        MusicSetting.Apply(this);
        DisplaySettings.Apply(this);
        TextSize.Apply(this);
    }

    public void Spend(int price)
    {
        var store = this.Store();
        var m = store.GetInt("Money", StartingMoneyAmount);
        var now = Saturating(m, -(long)price);
        store.OnRollback(_reread ??= Reread);
        store.SetInt("Money", now);
        store.Save();
        UpdatePlayerValues();
        GameCanvas.Instance!.UpdateStatus();
        AudioManager.Instance!.Play_audioClip_Coin();
        // What the wallet really lost: at its end it cannot go below.
        GameCanvas.Instance.Show_SpendGet(now - m);
    }

    public void Get(CollactableType type, int amount)
    {
        var store = this.Store();
        store.OnRollback(_reread ??= Reread);
        if (type != CollactableType.Money)
        {
            store.SetInt("Experience", Saturating(store.GetInt("Experience", StartingExpAmount), amount));
            store.Save();
            UpdatePlayerValues();
            AudioManager.Instance!.Play_audioClip_Mana();
            GameCanvas.Instance!.UpdateStatus();
            return;
        }
        var was = store.GetInt("Money", StartingMoneyAmount);
        var money = Saturating(was, amount);
        store.SetInt("Money", money);
        store.Save();
        UpdatePlayerValues();
        AudioManager.Instance!.Play_audioClip_Coin();
        GameCanvas.Instance!.UpdateStatus();
        // What the wallet really gained: a full one shows no "+200" it never got.
        GameCanvas.Instance.Show_SpendGet((int)((long)money - was));
    }

    private Action? _reread;

    // An action undone: the wallet and the HUD show what the save holds again.
    private void Reread()
    {
        UpdatePlayerValues();
        GameCanvas.Instance!.UpdateStatus();
    }

    /// <summary>A counter that stops at the integer's ends instead of wrapping round to the other sign.</summary>
    public static int Saturating(int value, long change) => (int)Math.Clamp(value + change, int.MinValue, int.MaxValue);

    public void Set_ProfileName(string Name)
    {
        var store = this.Store();
        store.SetString("ProfileName", Name);
        store.Save();
    }

    public void UpdatePlayerValues()
    {
        var store = this.Store();
        playerValues.Money = store.GetInt("Money", StartingMoneyAmount);
        playerValues.Experience = store.GetInt("Experience", StartingExpAmount);
        GameEvents.Wallet(this, playerValues);
    }

    public void DailyStart()
    {
        CameraMain?.SetActive(true);
        var blink = GameCanvas.Instance!.image_Blinking;
        if (blink != null)
        {
            blink.SceneObject.SetActive(true);
            blink.GetComponent<Larkspan.Platform.Animation.Animation>()?.Play();
        }
        if (FirstPersonController.Instance != null) FirstPersonController.Instance.Enabled = true;
        if (CameraScript.Instance != null) CameraScript.Instance.Enabled = true;
    }
}
