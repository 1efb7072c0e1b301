using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The texts of a scene's canvases that name keys with {Action} marks ("Press {Interact} to put it away"): kept
/// as written, and rewritten with the bound keys, or the pad's buttons while the pad is in use, when those change.
/// </summary>
public sealed class KeyPromptTexts
{
    private readonly List<(Text Text, string Template)> _texts = new();
    private int _version = -1;
    private bool _pad;

    /// <summary>Every text with a mark under the scene's canvases, shown or not.</summary>
    public static KeyPromptTexts Scan(Component owner)
    {
        var found = new KeyPromptTexts();
        var texts = new List<Text>();
        foreach (var canvas in owner.Engine.Module<UiSystem>().Canvases)
        {
            if (canvas.SceneObject.Scene != owner.SceneObject.Scene) continue;
            texts.Clear();
            canvas.SceneObject.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var t in texts)
                if (t.text.Contains('{') && !found._texts.Exists(x => x.Text == t)) found._texts.Add((t, t.text));
        }
        return found;
    }

    public void Refresh(KeyBindings keys, InputState input)
    {
        if (keys.Version == _version && input.UsingPad == _pad) return;
        _version = keys.Version;
        _pad = input.UsingPad;
        foreach (var (text, template) in _texts) text.text = keys.Format(input, template);
    }
}
