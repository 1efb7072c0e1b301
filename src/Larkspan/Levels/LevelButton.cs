/// <summary>On a level button: passes its level number to the selection screen, since wired clicks carry no argument.</summary>
public sealed class LevelButton : Component
{
    public int level = 1;

    public void Pressed() => LevelSelectionHandler.Instance!.LevelButtonPressed(level);
}
