using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>The list panel's tab strip: decorations and posters.</summary>
public sealed class PanelInventoryTabsSelector : Behaviour
{
    /// <summary>
    /// Paired by index with TabContents: Select(1) outlines Tabs[1] and shows TabContents[1], so
    /// reordering one array means reordering the other.
    /// </summary>
    public SceneObject[] Tabs = Array.Empty<SceneObject>();
    public SceneObject[] TabContents = Array.Empty<SceneObject>();

    public void Select(int index)
    {
        foreach (var tab in Tabs)
        {
            var outline = tab.GetComponent<Outline>();
            if (outline != null) outline.Enabled = false;
        }
        foreach (var content in TabContents) content.SetActive(false);
        var chosen = Tabs[index].GetComponent<Outline>();
        if (chosen != null) chosen.Enabled = true;
        TabContents[index].SetActive(true);
    }

    // Buttons wired in scene data call methods without arguments.
    public void Select_Decorations() => Select(0);
    public void Select_Posters() => Select(1);
}
