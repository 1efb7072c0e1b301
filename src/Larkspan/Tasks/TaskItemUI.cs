using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>One row of the task panel: description, icon, the steps left in a badge, and the tick when done.</summary>
public sealed class TaskItemUI : Behaviour
{
    public Text? Description;
    public Text? Counter_Text;
    public Image? Image;
    public Image? Counter_Image;
    public int ID;

    protected override void Start() { }
}
