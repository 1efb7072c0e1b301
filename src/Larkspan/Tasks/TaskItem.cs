using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>One task record of the task list, authored in the task catalogue or in scene data.</summary>
public sealed class TaskItem
{
    public string Starting_GameObject = "";
    public string Starting_Event_Name = "";
    public int ID;
    public string Title = "";
    public string Description = "";
    public Sprite? Icon;
    public bool isDone;
    public bool isAssigned;
    public int CoinAmount;
    public bool ShowMarker;
    public string MarkerName = "";
    public int Amount = 1;
    public int TotalAmount = 1;
    public string ObjectiveName = "";
    public string End_GameObject = "";
    public string End_Event_Name = "";
    public int NextTaskIDToAssign;

    public override string ToString() => $"task {ID} '{Description}'";
}
