using System.Globalization;

namespace Larkspan;

/// <summary>A medical kit: taking it heals the player, says by how much, and uses it up; at full health it stays.</summary>
public sealed class MedKitScript : Behaviour
{
    public const string FullMessage = "Your health is already full";

    public float amount = 50f;

    /// <summary>True when the kit healed and is used up.</summary>
    public bool Use()
    {
        var hero = HeroPlayerScript.Instance!;
        var canvas = GameCanvas.Instance!;
        if (hero.Health >= hero.TotalHealth)
        {
            canvas.Show_WarningShort(FullMessage);
            return false;
        }
        var healed = MathF.Min(amount, hero.TotalHealth - hero.Health);
        hero.Health += healed;
        canvas.UpdateHealth();
        canvas.ShowWarningPanel("+" + MathF.Round(healed).ToString(CultureInfo.InvariantCulture) + " health", true);
        WorldState.Report(SceneObject, WorldState.Gone);
        Destroy(SceneObject);
        return true;
    }
}
