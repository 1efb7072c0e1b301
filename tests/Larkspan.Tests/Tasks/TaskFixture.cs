/*
 * Builds the least a task manager needs to run in a test world: a panel, a row template, the
 * tasks, a camera with a pointer and an object named Marker. TaskWorld passes Install to the
 * GameWorld constructor as its setup callback, and tests then find rows through Row. Tasks come as
 * factories because progress changes them, so a second world built from the same list starts with
 * new objects.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Tasks;

/// <summary>Gives a <see cref="GameWorld"/> a task panel with a row template, tasks, a marker and a pointer camera.</summary>
public static class TaskFixture
{
    /// <summary>
    /// Amount starts equal to the total and counts down as work is reported. A non-empty marker
    /// name also turns ShowMarker on, so the two cannot disagree.
    /// </summary>
    public static TaskItem Task(int id, string objective, int total = 1, int coins = 0, int next = 0, string marker = "") => new()
    {
        ID = id,
        Description = $"Task {id}",
        ObjectiveName = objective,
        TotalAmount = total,
        Amount = total,
        CoinAmount = coins,
        NextTaskIDToAssign = next,
        ShowMarker = marker != "",
        MarkerName = marker,
    };

    /// <summary>A world whose task manager holds fresh copies of <paramref name="tasks"/>.</summary>
    public static GameWorld TaskWorld(KeyValueStore? store, params Func<TaskItem>[] tasks) =>
        new(store, w => Install(w, tasks.Select(t => t()).ToArray()));

    public static void Install(GameWorld w, TaskItem[] tasks)
    {
        var panel = w.Add("Panel_Task", w.Canvas.SceneObject);
        panel.AddComponent<RectTransform>();
        w.Tasks.Panel_Task = panel;
        w.Tasks.TaskPrefab = RowTemplate();
        w.Tasks.Sprite_Tick = SpriteFactory.Find("Check");
        w.Tasks.Tasks.AddRange(tasks);

        var cam = w.Add("PointerCamera");
        cam.Transform.Position = new Vector3(0, 1.7f, -10);
        cam.AddComponent<Camera>();
        // The pointer starts disabled, which lets a test see that assigning a task with a marker
        // switches it on.
        cam.AddComponent(new TargetPointer { arrow = SpriteFactory.Find(TargetPointer.ArrowSpriteName), Enabled = false });
        w.Add("Marker").Transform.Position = new Vector3(0, 0, 20);
    }

    private static SceneObject RowTemplate()
    {
        var row = new SceneObject("TaskRow");
        row.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 40);
        var ui = row.AddComponent<TaskItemUI>();
        ui.Description = Child<Text>(row, "Description");
        ui.Image = Child<Image>(row, "Image");
        ui.Counter_Image = Child<Image>(row, "Counter_Image");
        // The number sits under the badge image, so hiding the image's object hides both.
        ui.Counter_Text = Child<Text>(ui.Counter_Image.SceneObject, "Counter_Text");
        return row;
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>();
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Null means that the task has no row, which tests use to show that it is not assigned yet.
    /// </summary>
    public static TaskItemUI? Row(GameWorld w, int id) => w.Tasks.TaskUIs.FirstOrDefault(r => r.ID == id);

    /// <summary>
    /// Each call makes a new folder, so a restart test must keep the returned path and open it
    /// again.
    /// </summary>
    public static string StoreFile(string label) =>
        Path.Combine(Directory.CreateTempSubdirectory("larkspan-" + label).FullName, KeyValueStore.FileName);
}
