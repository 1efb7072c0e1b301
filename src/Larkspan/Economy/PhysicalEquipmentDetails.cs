using System.Globalization;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// One piece of equipment: on each catalogue template and on every piece placed from it. Its name is the
/// stem of all its store keys; a placed piece's health is kept under name + slot + "_Health".
/// </summary>
public sealed class PhysicalEquipmentDetails : Behaviour
{
    public int equipmentIndex;
    public int Health;
    public int TotalHealth;
    public new string Name = "";
    public ParticleSystem? FaultParticle;
    public int Consumption = 4;
    public EquipmentType equipmentType = EquipmentType.Decoration;
    public int Price;
    public int RepairingPrice;
    public int RequiredExperience;
    public Sprite? ImageSprite;
    public int CurrentInStorage;

    public string HealthKey => HealthKeyOf(Name, equipmentIndex);

    public static string HealthKeyOf(string name, int slot) => name + slot.ToString(CultureInfo.InvariantCulture) + "_Health";

    public void LoadProfile()
    {
        Health = this.Store().GetInt(HealthKey, TotalHealth);
        if (FaultParticle == null) return;
        if (Health <= 0) FaultParticle.Play();
        else FaultParticle.Stop();
    }

    /// <summary>Back to full health; the caller has charged the price and saves with its own writes.</summary>
    public void Fix()
    {
        FixWithoutSave();
        this.Store().Save();
    }

    /// <summary>The repair's own writes, left for the caller to commit with the money it charges.</summary>
    internal void FixWithoutSave()
    {
        Health = TotalHealth;
        this.Store().SetInt(HealthKey, Health);
        var effect = InventoryManager.Instance?.buildParticle;
        if (effect != null) Instantiate(effect, Transform.Position, System.Numerics.Quaternion.Identity);
        FaultParticle?.Stop();
    }

    /// <summary>One use wears the piece; it is never refused, broken or not.</summary>
    public void UseTheEquipment()
    {
        if (Consumption >= Health && FaultParticle != null && !FaultParticle.IsPlaying) FaultParticle.Play();
        Health -= Consumption;
        var store = this.Store();
        store.SetInt(HealthKey, Health);
        store.Save();
        GameEvents.Emit(this, "equipment", ("name", Name), ("slot", equipmentIndex), ("health", Health));
    }

    public bool IsBroken => Health <= 0;
}
