using Larkspan;

/// <summary>Carries the chosen story level from scene to scene and changes scenes by name; one lives for the whole run.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance => Singleton<GameManager>.Current;

    public int SelectedLevel;

    protected override void Awake()
    {
        // The menu scene is visited again and again: the first manager stays, later copies go.
        if (!Singleton<GameManager>.Claim(this)) Destroy(SceneObject);
        Engine.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => Singleton<GameManager>.Release(this);

    public void ChangeScene(string SceneName) => Engine.Scenes.LoadScene(SceneName);
}
