using Larkspan.Platform;

/// <summary>Carries the chosen story level from scene to scene and changes scenes by name; one lives for the whole run.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager Instance = null!;

    public int SelectedLevel;

    protected override void Awake()
    {
        // The menu scene is visited again and again: the first manager stays, later copies go.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        else Destroy(SceneObject);
        Engine.DontDestroyOnLoad(SceneObject);
    }

    public void ChangeScene(string SceneName) => Engine.Scenes.LoadScene(SceneName);
}
