/*
 * Runs the tool choice: a number key or a button ends in Click_Select_Mechanic, which switches the
 * hand and then closes the panel or passes on to the inventory. Toogle_Panel_MechanicSelection
 * opens or closes the panel by the shared CurrentMode, and with it switches the player, the camera
 * and the cursor. Keys pressed in free play open the panel first, so that both routes reach the
 * choice in the same mode.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>The tool panel: free hand, build, repair, clean.</summary>
public sealed class MechanicSelectionManager : Behaviour
{
    public SceneObject? Panel_MechanicSelection;
    public SceneObject? Button_Free;
    public SceneObject? Button_Build;
    public SceneObject? Button_Fix;
    public SceneObject? Button_Clean;
    public static MechanicSelectionManager? Instance => Singleton<MechanicSelectionManager>.Current;

    protected override void Awake() => Singleton<MechanicSelectionManager>.Replace(this);

    protected override void OnDestroy() => Singleton<MechanicSelectionManager>.Release(this);

    // The panel's badges 1-4 are keys too, in the panel or straight from play (the same choice the buttons make).
    protected override void Update()
    {
        var choice = NumberKeyDown();
        if (choice == 0) return;
        var gm = AdvancedGameManager.Instance;
        var canvas = GameCanvas.Instance;
        if (gm == null || canvas == null || canvas.isGameOver || canvas.isPaused) return;
        if (canvas.MapPanel is { ActiveSelf: true } || canvas.Panel_Note is { ActiveSelf: true }) return;
        // The choice ends in a toggle, which closes only in InMechanicSelecting. Key 3 in free
        // play thus opens the panel, switches to Repair and closes it again within one frame;
        // without this step the toggle would leave the panel open.
        if (gm.CurrentMode == Mode.Free) Toogle_Panel_MechanicSelection(null);
        else if (gm.CurrentMode != Mode.InMechanicSelecting || Panel_MechanicSelection is { ActiveSelf: false }) return;
        Click_Select_Mechanic(choice);
    }

    private KeyBindings? _keys;

    /// <summary>
    /// Returns 1 to 4, or 0 for none; with several keys down in one frame the lowest wins. Tool1
    /// and the three actions after it must stay consecutive in PlayerAction.
    /// </summary>
    private int NumberKeyDown()
    {
        _keys ??= KeyBindings.Of(this);
        for (var i = 1; i <= 4; i++)
            if (_keys.Down(Input, PlayerAction.Tool1 + (i - 1))) return i;
        return 0;
    }

    /// <summary>
    /// Null toggles by CurrentMode, not by whether the panel shows. True closes a showing panel but
    /// leaves CurrentMode to the caller; false only clears the outlines, as every call does.
    /// </summary>
    public void Toogle_Panel_MechanicSelection(bool? Forceclose)
    {
        var gm = AdvancedGameManager.Instance!;
        var canvas = GameCanvas.Instance!;
        if (Forceclose.HasValue)
        {
            if (Forceclose.Value && Panel_MechanicSelection is { ActiveSelf: true }) Close(canvas);
        }
        else if (gm.CurrentMode == Mode.InMechanicSelecting)
        {
            Close(canvas);
            gm.CurrentMode = Mode.Free;
        }
        else
        {
            InventoryManager.Instance?.CancelLocating();
            SetPanel(true);
            HeroPlayerScript.Instance!.DeactivatePlayer();
            gm.CurrentMode = Mode.InMechanicSelecting;
            if (CameraScript.Instance != null) CameraScript.Instance.Enabled = false;
            Input.LockState = CursorLockMode.Confined;
            Input.CursorVisible = true;
        }
        DisableOutline(Button_Free);
        DisableOutline(Button_Build);
        DisableOutline(Button_Fix);
        DisableOutline(Button_Clean);
    }

    private void Close(GameCanvas canvas)
    {
        SetPanel(false);
        canvas.Panel_Inventory?.SetActive(false);
        HeroPlayerScript.Instance!.ActivatePlayer();
        // After a game over the camera script is not turned back on, though the player and cursor
        // lock are.
        if (CameraScript.Instance != null && !canvas.isGameOver) CameraScript.Instance.Enabled = true;
        Input.LockState = CursorLockMode.Locked;
        Input.CursorVisible = false;
    }

    private void SetPanel(bool shown)
    {
        // Leaving early when nothing changes keeps the event to real changes of the panel.
        if (Panel_MechanicSelection == null || Panel_MechanicSelection.ActiveSelf == shown) return;
        Panel_MechanicSelection.SetActive(shown);
        GameEvents.Emit(this, "panel", ("name", Panel_MechanicSelection.Name), ("shown", shown));
    }

    private static void DisableOutline(SceneObject? button)
    {
        var outline = button?.GetComponent<Outline>();
        if (outline != null) outline.Enabled = false;
    }

    public void Click_Select_Mechanic(int i)
    {
        var hands = FPSHandRotator.Instance!;
        switch (i)
        {
            case 1:
                hands.Switch_Hand(Hand_Type.Free);
                Toogle_Panel_MechanicSelection(null);
                break;
            case 2:
                hands.Switch_Hand(Hand_Type.Build);
                // Only the panel goes: without Close the player stays deactivated and the cursor
                // stays free for the inventory. A later toggle in this mode hides the inventory
                // through Close.
                SetPanel(false);
                GameCanvas.Instance!.Show_Inventory();
                break;
            case 3:
                hands.Switch_Hand(Hand_Type.Repair);
                Toogle_Panel_MechanicSelection(null);
                break;
            case 4:
                hands.Switch_Hand(Hand_Type.Clean);
                Toogle_Panel_MechanicSelection(null);
                break;
        }
    }

    // Buttons wired in scene data call methods without arguments.
    public void Click_Free() => Click_Select_Mechanic(1);
    public void Click_Build() => Click_Select_Mechanic(2);
    public void Click_Fix() => Click_Select_Mechanic(3);
    public void Click_Clean() => Click_Select_Mechanic(4);
}
