using Larkspan;

/// <summary>Runs a story level: shows the chosen level, owns its completed, failed and paused screens, and stores the unlock.</summary>
public sealed class UiManager : Behaviour
{
    public static UiManager? Instance => Singleton<UiManager>.Current;

    public WiredEvent OnLevelFailed = new();
    public WiredEvent OnLevelCompleted = new();
    public WiredEvent OnGamePause = new();
    public SceneObject? PauseScreen;

    /// <summary>Settings, opened over the pause screen; Back (or Escape) returns to it.</summary>
    public SceneObject? SettingsPanel;
    public SceneObject? LevelFailedScreen;
    public SceneObject? LevelCompleteScreen;
    public SceneObject[] levels = Array.Empty<SceneObject>();
    public SceneObject? nxtBtn;

    private bool levelupcheck;

    protected override void Awake()
    {
        Singleton<UiManager>.Claim(this);
    }

    protected override void OnDestroy() => Singleton<UiManager>.Release(this);

    protected override void Start()
    {
        var n = Level();
        // The last level has no next one to offer.
        if (n == LevelSelectionHandler.LevelCount) nxtBtn?.SetActive(false);
        // Level numbers start at 1 and the array at 0.
        if (n >= 1 && n <= levels.Length) levels[n - 1].SetActive(true);
        GameEvents.Emit(this, "level", ("level", n), ("state", "started"));
        OnLevelFailed.AddListener(Failed);
        OnLevelCompleted.AddListener(Completed);
        OnGamePause.AddListener(() => PauseScreen?.SetActive(true));
    }

    /// <summary>The chosen level; a level scene started on its own (no level chosen) plays level 1.</summary>
    private int Level()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.SelectedLevel >= 1 && gm.SelectedLevel <= levels.Length) return gm.SelectedLevel;
        Log.Warning($"{SceneObject.Path}: no story level chosen ({gm?.SelectedLevel ?? 0}); playing level 1");
        if (gm != null) gm.SelectedLevel = 1;
        return 1;
    }

    private void Failed()
    {
        AdNetworkManager.Instance?.ShowNonRewardedAd();
        LevelFailedScreen?.SetActive(true);
        GameEvents.Emit(this, "level", ("level", GameManager.Instance?.SelectedLevel ?? 0), ("state", "failed"));
    }

    private void Completed()
    {
        AdNetworkManager.Instance?.ShowNonRewardedAd();
        LevelCompleteScreen?.SetActive(true);
        var n = GameManager.Instance!.SelectedLevel;
        GameEvents.Emit(this, "level", ("level", n), ("state", "completed"));
        if (levelupcheck) return;
        levelupcheck = true;
        var store = this.Store();
        if (store.GetInt(LevelSelectionHandler.UnlockKey) >= n + 1) return;
        store.SetInt(LevelSelectionHandler.UnlockKey, n + 1);
        // Saved at once: a player who finishes a level and closes the game keeps the next one open.
        store.Save();
        GameEvents.Emit(this, "level", ("level", n + 1), ("state", "unlocked"));
    }

    public void OnPauseButtonPressed()
    {
        AdNetworkManager.Instance?.ShowNonRewardedAd();
        PauseWithoutAd();
    }

    /// <summary>The pause screen without the pause's ad: the window lost the focus, the player did not ask.</summary>
    public void PauseWithoutAd()
    {
        PauseScreen?.SetActive(true);
        Time.TimeScale = 0f;
        GameEvents.Emit(this, "level", ("level", GameManager.Instance?.SelectedLevel ?? 0), ("state", "paused"));
    }

    public void OnSettingsClick()
    {
        if (PauseScreen is { ActiveSelf: true }) SettingsPanel?.SetActive(true);
    }

    public void OnSettingsClose() => SettingsPanel?.SetActive(false);

    public void OnResumeButtonClick()
    {
        SettingsPanel?.SetActive(false);
        PauseScreen?.SetActive(false);
        Time.TimeScale = 1f;
        GameEvents.Emit(this, "level", ("level", GameManager.Instance?.SelectedLevel ?? 0), ("state", "resumed"));
    }

    public void OnMainMenuClick()
    {
        Time.TimeScale = 1f;
        GameManager.Instance!.ChangeScene("Menu");
    }

    public void OnLevelRestart()
    {
        Time.TimeScale = 1f;
        GameManager.Instance!.ChangeScene("Gameplay");
    }

    public void OnlevelupNext()
    {
        Time.TimeScale = 1f;
        GameManager.Instance!.SelectedLevel += 1;
        GameManager.Instance.ChangeScene("Gameplay");
    }

    public void LevelCompleted() => OnLevelCompleted.Invoke();

    /// <summary>Raises <see cref="OnLevelFailed"/>; for scene wiring (a level's clock running out).</summary>
    public void LevelFailed() => OnLevelFailed.Invoke();

    public void EnemyDie() => Log.Info("die");
}
