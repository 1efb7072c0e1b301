using System.Globalization;
using System.Numerics;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The task rows on the HUD: one per assigned task under the owner's <c>Panel_Task</c>, stacked from the top,
/// with a counter while more than one step is left. The rows are the owner's <c>TaskUIs</c>.
/// </summary>
internal sealed class TaskRows
{
    private readonly TaskManager _owner;

    public TaskRows(TaskManager owner) => _owner = owner;

    public TaskItemUI? Find(int id)
    {
        foreach (var r in _owner.TaskUIs) if (r.ID == id) return r;
        return null;
    }

    public void Create(TaskItem t)
    {
        var o = _owner;
        if (o.TaskPrefab == null || o.Panel_Task == null)
        {
            Log.Warning("TaskManager: no row template or task panel; task rows cannot be shown");
            return;
        }
        var copy = o.Instantiate(o.TaskPrefab, o.Panel_Task.Transform);
        copy.SetActive(true);
        var row = copy.GetComponent<TaskItemUI>();
        if (row == null)
        {
            Log.Warning($"TaskManager: the row template '{o.TaskPrefab.Name}' has no TaskItemUI");
            return;
        }
        if (row.Description != null) row.Description.text = KeyBindings.Of(o).Format(o.Input, t.Description);
        if (row.Image != null) row.Image.sprite = t.Icon;
        row.ID = t.ID;
        if (t.Amount > 1)
        {
            row.Counter_Image?.SceneObject.SetActive(true);
            if (row.Counter_Text != null) row.Counter_Text.text = t.Amount.ToString(CultureInfo.InvariantCulture);
        }
        else row.Counter_Image?.SceneObject.SetActive(false);
        o.TaskUIs.Add(row);
        Layout();
    }

    public void SetCounters(TaskItem task)
    {
        var text = task.Amount.ToString(CultureInfo.InvariantCulture);
        foreach (var row in _owner.TaskUIs)
            if (row.ID == task.ID && row.Counter_Text != null) row.Counter_Text.text = text;
    }

    /// <summary>The tick and the done colour on a finished task's row.</summary>
    public void ShowDone(TaskItemUI row)
    {
        if (row.Image != null) row.Image.sprite = _owner.Sprite_Tick;
        if (row.Description != null) row.Description.color = TaskManager.DoneColor;
    }

    /// <summary>A finished task's row leaves the panel; the others close up.</summary>
    public void Hide(TaskItemUI row)
    {
        row.SceneObject.SetActive(false);
        Layout();
    }

    /// <summary>The row of an assignment undone goes for good.</summary>
    public void Remove(int id)
    {
        var row = Find(id);
        if (row == null) return;
        _owner.TaskUIs.Remove(row);
        row.SceneObject.SetActive(false);
        _owner.Destroy(row.SceneObject);
        Layout();
    }

    /// <summary>Stacks the visible rows from the top of the panel; runs only when a row appears or hides.</summary>
    private void Layout()
    {
        var panelObject = _owner.Panel_Task;
        if (panelObject == null) return;
        var y = 0f;
        var panel = panelObject.Transform;
        for (var i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -y);
            y += rt.sizeDelta.Y + _owner.RowSpacing;
        }
    }
}
