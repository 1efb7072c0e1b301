namespace Larkspan;

/// <summary>
/// What a placed piece does when the player uses it: sit on it (rest), switch it (a lamp) or drink from it
/// (a fountain). Every use wears the piece; a broken piece still wears but gives nothing.
/// </summary>
public sealed class EquipmentUse : Behaviour
{
    public const string RestedText = "You sit down for a moment. Rested!";
    public const string DrankText = "Fresh water. You feel better!";
    public const string BrokenText = "It's broken. Repair it with the wrench (R).";

    /// <summary>"Sit", "Switch" or "Drink".</summary>
    public string Use = "";

    private PhysicalEquipmentDetails? _details;
    private EquipmentModel? _model;

    protected override void Awake()
    {
        _details = GetComponent<PhysicalEquipmentDetails>();
        _model = GetComponent<EquipmentModel>();
        GetComponent<ItemScript>()?.eventToInvokeWhenUsed.AddListener(Used);
    }

    /// <summary>The piece's own interaction; a hologram is never used.</summary>
    public void Used()
    {
        if (_details == null || GetComponent<ObjectPlacing>() != null) return;
        var working = !_details.IsBroken;
        _details.UseTheEquipment();
        var canvas = GameCanvas.Instance!;
        var hero = HeroPlayerScript.Instance!;
        if (!working)
        {
            _model?.SetLit(false);
            canvas.ShowWarningPanel(BrokenText, false);
            return;
        }
        switch (Use)
        {
            case "Sit":
                hero.Rest();
                canvas.ShowWarningPanel(RestedText, true);
                break;
            case "Drink":
                hero.Heal();
                AudioManager.Instance!.Play_Item_Grab();
                canvas.ShowWarningPanel(DrankText, true);
                break;
            case "Switch":
                if (_model != null) _model.SetLit(!_model.IsLit);
                AudioManager.Instance!.Play_Item_Close();
                break;
        }
    }
}
