/*
 * Runs the player's frame in two stages: Target casts a ray through the crosshair and settles
 * InteractableObject and GrableObject, then Keys acts on the first of them. Target returns false
 * to skip the key stage. Placed equipment is handled inside the targeting stage, by Equipment,
 * where repairs and take-backs are wrapped in a WorldState action so that their changes stand or
 * fall together. Health and stamina also live here: other classes change them, and each change is
 * followed by a GameCanvas update. Most paths need the canvas, managers and hand singletons to be
 * present.
 */
using System.Collections;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>The player: what the crosshair targets, the action keys, health, stamina and keys held.</summary>
public sealed class HeroPlayerScript : Behaviour
{
    public const float RayLength = 2f;
    public const float WorkStep = 0.25f;

    public static HeroPlayerScript? Instance => Singleton<HeroPlayerScript>.Current;

    public FirstPersonController? firstPersonController;
    public CharacterController? characterController;
    public float Health = 100f;
    public float TotalHealth = 100f;
    public float Stamina = 1000f;
    public float TotalStamina = 1000f;
    public List<int> Keys_Grabbed = new();
    public SceneObject? FPSHands;
    public bool isHoldingBox;
    public SceneObject? MainCamera;
    public bool isHeroBusy;
    public float LastInteractedTime;
    /// <summary>
    /// Survives from frame to frame; while a box is carried it stays set to that box although the
    /// ray is ignored.
    /// </summary>
    public ItemScript? InteractableObject;
    public PhysicalEquipmentDetails? GrableObject;
    public CapsuleCollider? CapsuleCollider;
    public AudioSource? AudioSource;
    public int cleanCount;
    public int toClean;
    public bool isPicked;
    public int counter = 1;
    public SceneObject? button;
    public Text? cleanText;
    public string cleanDesc = "";
    public Text? cleanCounterText;
    public WiredEvent onPicked = new();
    public int LayersToCheck = -1;

    protected override void Awake() => Singleton<HeroPlayerScript>.Replace(this);

    protected override void OnDestroy() => Singleton<HeroPlayerScript>.Release(this);

    protected override void Start()
    {
        // The starting values become the ceilings for healing and resting, so a player set up with
        // 80 health can never be healed beyond 80.
        TotalHealth = Health;
        TotalStamina = Stamina;
        // Time scale is global and a pause sets it to zero, so a new player starts the clock
        // again.
        Time.TimeScale = 1f;
        GameCanvas.Instance!.UpdateHealth();
        GameCanvas.Instance.UpdateStamina();
        // First runs after one second, then four times a second, which makes recovery at most 4
        // points per second.
        InvokeRepeating(nameof(IncreaseStamina), 1f, 0.25f);
    }

    protected override void Update()
    {
        if (!Target()) return;
        Keys();
    }

    /// <summary>Finds what the crosshair shows and sets the prompt and hints for it; false ends the frame.</summary>
    private bool Target()
    {
        var camera = Camera.Main;
        // Without a main camera the target is left as it was, and the keys still act on it.
        if (camera == null) return true;
        var canvas = GameCanvas.Instance!;
        var ray = camera.ScreenPointToRay(canvas.CrosshairScreenPoint());
        var hasHit = Engine.Module<PhysicsWorld>().Raycast(ray, out var hit, RayLength, LayersToCheck);
        // Carrying a box counts as looking at nothing, so no other item can become the target
        // until it is put down.
        var c = hasHit && !isHoldingBox ? hit.collider.SceneObject : null;
        // The crosshair acts on what it shows: off a placed piece, its grab and repair hints go.
        if (GrableObject != null && (c == null || c.GetComponent<PhysicalEquipmentDetails>() != GrableObject))
        {
            GrableObject = null;
            canvas.Hide_GrabbingHint();
        }
        if (c == null)
        {
            button?.SetActive(false);
            LeaveTarget(canvas);
        }
        else
        {
            // A refused repair, for lack of money or of an inventory entry, ends the frame here
            // before the item can also react to keys.
            if (!Equipment(c, canvas)) return false;
            if ((c.CompareTag("Item") || c.CompareTag("Character")) && !IsHologram(c))
            {
                var item = c.GetComponent<ItemScript>();
                // An item already used or switched off drops the old target, and the frame ends so
                // that the keys cannot reach it.
                if (item == null || item.isInteracted || !item.Enabled)
                {
                    LeaveTarget(canvas);
                    return false;
                }
                // Turning from a job straight to another item is looking away from the job too.
                if (InteractableObject != null && InteractableObject != item) ResetJobFill(InteractableObject);
                InteractableObject = item;
                canvas.Show_Warning(item, "");
            }
            else
            {
                // From an item onto a bench or the road: nothing is targeted any more.
                LeaveTarget(canvas);
            }
            // Shown for whatever the ray hits, not just for items.
            button?.SetActive(true);
        }
        if (InteractableObject == null) canvas.Hide_Warning();
        return true;
    }

    /// <summary>The crosshair left the target: its prompt and job fill go, and it is no longer the target unless it is the box in the arms.</summary>
    private void LeaveTarget(GameCanvas canvas)
    {
        var item = InteractableObject;
        if (item == null) return;
        if (item.SceneObject.CompareTag("Item") || item.SceneObject.CompareTag("Character"))
        {
            canvas.Hide_Warning();
            ResetJobFill(item);
        }
        // The carried box must stay the target, or the interact key could no longer reach it.
        if (!isHoldingBox) InteractableObject = null;
    }

    /// <summary>A placed piece under the crosshair: grab it back, or repair it for money; false ends the frame.</summary>
    private bool Equipment(SceneObject c, GameCanvas canvas)
    {
        if (!c.CompareTag("Item")) return true;
        var details = c.GetComponent<PhysicalEquipmentDetails>();
        // A piece that still has an ObjectPlacing component is being placed, so it can be neither
        // grabbed nor repaired yet.
        if (details == null || c.GetComponent<ObjectPlacing>() != null) return true;
        // The grab hint is shown when the target changes, not on each frame that it stays the
        // same.
        if (GrableObject != details)
        {
            GrableObject = details;
            canvas.Show_GrabbingHint();
        }
        var gm = AdvancedGameManager.Instance!;
        if (Input.GetKeyDown(gm.GrabbingKey))
        {
            GrabTheItemBackToInventory(details);
            canvas.Hide_GrabbingHint();
        }
        if (GrableObject.Health < GrableObject.TotalHealth)
        {
            canvas.Show_RepareHint();
            if (Input.GetKeyUp(gm.RepairingKey)) return Repair(canvas);
        }
        return true;
    }

    private bool Repair(GameCanvas canvas)
    {
        // The wrong tool only warns and returns true, so the rest of the frame goes on as usual.
        if (FPSHandRotator.Instance!.Current_HandType != Hand_Type.Repair)
        {
            ToolWarning(Hand_Type.Repair);
            return true;
        }
        var entry = InventoryManager.Instance!.Entry(GrableObject!.Name);
        if (entry == null) return false;
        var price = entry.EquipmentDetail!.RepairingPrice;
        var gm = AdvancedGameManager.Instance!;
        // Checked before the action begins, so a player who cannot pay changes nothing; having
        // exactly the price is enough.
        if (gm.playerValues.Money < price)
        {
            canvas.ShowWarningPanel(InventoryManager.NoMoneyText, false);
            return false;
        }
        // The health and the money commit together.
        using var action = WorldState.BeginAction(this);
        GrableObject.FixWithoutSave();
        FPSHandRotator.Instance.AnimateHand(InteractionType.Repair);
        gm.Spend(price);
        canvas.Hide_RepareHint();
        GameEvents.Emit(this, "repair", ("name", GrableObject.Name), ("slot", GrableObject.equipmentIndex), ("price", price));
        // Must stay after the changes: leaving the block earlier, by a return or an exception,
        // disposes the action without completing it.
        action.Complete();
        return true;
    }

    public void GrabTheItemBackToInventory(PhysicalEquipmentDetails itemDetail)
    {
        AudioManager.Instance!.Play_Item_Grab();
        var inventory = InventoryManager.Instance!;
        // The owned count, the deleted slot and the task step taken back commit together.
        using var action = WorldState.BeginAction(this);
        var piece = itemDetail.SceneObject;
        // The list is plain memory, so the action needs telling how to restore it. The piece goes
        // back only if its pending destruction could be cancelled, and never twice.
        action.OnRollback(() =>
        {
            if (!Engine.CancelDestroy(piece) || inventory.CurrentEquipmentList.Contains(piece)) return;
            inventory.CurrentEquipmentList.Add(piece);
        });
        // A failed recovery leaves before Complete, with the piece still in the list and not
        // destroyed.
        if (!inventory.RecoverWithoutSave(itemDetail.Name)) return;
        inventory.CurrentEquipmentList.Remove(itemDetail.SceneObject);
        inventory.RemovefromSystem(itemDetail.Transform, itemDetail.Name);
        GameEvents.Emit(this, "takeback", ("name", itemDetail.Name), ("slot", itemDetail.equipmentIndex));
        TaskManager.Instance!.ReverseCheckTask(EnumNames<EquipmentType>.Of(itemDetail.equipmentType));
        // Comes after the steps that read the piece's name, slot, type and transform.
        Destroy(itemDetail.SceneObject);
        action.Complete();
    }

    private static void ResetJobFill(ItemScript item)
    {
        // A finished job may have destroyed its item while it was still the target, hence the
        // first test. Only items with a maintenance job have a fill to reset.
        if (item.IsDestroyed || item.interactionType is not (InteractionType.Build or InteractionType.Clean)) return;
        if (item.GetComponent<ItemToMaintainScript>() == null || item.imageToFill == null) return;
        // The fill counts down from 1 to 0, so 1 means no work done.
        item.imageToFill.fillAmount = 1f;
        item.imageToFill.SceneObject.SetActive(false);
    }

    private static bool IsHologram(SceneObject o) => o.Layer == GameLayers.Hologram;

    /// <summary>Acts on the target with the keys held or pressed this frame (interact, hold for jobs, repair, grab).</summary>
    private void Keys()
    {
        var item = InteractableObject;
        if (item == null) return;
        var gm = AdvancedGameManager.Instance!;
        // Jobs are worked by holding the key, and this branch returns on each path; the code after
        // it serves items used by a single release.
        if (item.interactionType is InteractionType.Build or InteractionType.Clean)
        {
            if (Input.GetKey(gm.InteractingKey))
            {
                if (!ToolFits(item.NeededHandType))
                {
                    ToolWarning(item.NeededHandType);
                    return;
                }
                var job = item.GetComponent<ItemToMaintainScript>();
                var now = Time.Elapsed;
                // Limits work to one step per WorkStep, however high the frame rate. With
                // durationForMaintain 8 each step takes 1/8 of the fill, so eight steps, spread
                // over at least 1.75 s from first to last, finish the job.
                if (job != null && !job.isFinished && now > item.lastTime + WorkStep)
                {
                    item.lastTime = now;
                    if (item.imageToFill != null)
                        item.imageToFill.fillAmount = item.imageToFill.fillAmount - 1f / job.durationForMaintain;
                    item.UpdateSprite();
                    isHeroBusy = true;
                    FPSHandRotator.Instance!.AnimateHand(item.interactionType);
                    // A job without a fill image reads as 0 here and so finishes on its first
                    // step.
                    if ((item.imageToFill?.fillAmount ?? 0f) <= 0f)
                    {
                        // Finished once: the job's own interaction runs whatever the debounce says.
                        job.isFinished = true;
                        // Compared with toClean by equality, so the level is won at the job where
                        // the counts meet, and further jobs do not raise the event again.
                        cleanCount += 1;
                        Log.Debug($"jobs done: {cleanCount}");
                        // The story level this scene plays is won when its count of jobs is reached.
                        if (cleanCount == toClean && UiManager.Instance is { } level) level.OnLevelCompleted.Invoke();
                        // The step above has only just set lastTime, so an ordinary call could be
                        // taken for a repeat.
                        item.Interact(ignoreDebounce: true);
                        if (FPSHandRotator.Instance.Current_HandType == Hand_Type.Build)
                            FPSHandRotator.Instance.Switch_Hand(Hand_Type.Free);
                    }
                }
                // Shown while the key is held on an unfinished job, and not brought back once the
                // last step is done.
                if (job is { isFinished: false }) item.imageToFill?.SceneObject.SetActive(true);
                return;
            }
            // Progress is not kept: releasing the left button refills the image, and the job
            // starts from the beginning.
            if (Input.GetMouseButtonUp(0) && item.imageToFill != null)
            {
                item.imageToFill.fillAmount = 1f;
                item.imageToFill.SceneObject.SetActive(false);
            }
            return;
        }

        if (!Input.GetKeyUp(gm.InteractingKey)) return;
        // Tested ahead of isInteracted, so a box that is being held still answers the key even if
        // picking it up marked it as used.
        if (item.itemType == ItemType.Box && item.GetComponent<BoxScript>() is { isHolding: true })
        {
            if (ToolFits(item.NeededHandType)) item.Interact();
            else ToolWarning(item.NeededHandType);
            return;
        }
        if (!ToolFits(item.NeededHandType))
        {
            ToolWarning(item.NeededHandType);
            return;
        }
        if (item.isInteracted) return;
        item.Interact();
        // Interact can clear or change the target, so it is read again here instead of using item.
        if (InteractableObject != null) FPSHandRotator.Instance!.AnimateHand(InteractableObject.interactionType);
    }

    /// <summary>
    /// Any accepts whatever is in hand, even nothing; other values must match exactly.
    /// </summary>
    private static bool ToolFits(Hand_Type needed) =>
        needed == Hand_Type.Any || needed == FPSHandRotator.Instance!.Current_HandType;

    private static void ToolWarning(Hand_Type needed) =>
        GameCanvas.Instance!.ShowWarningPanel(ToolWarningText(needed), false);

    /// <summary>
    /// Built once and indexed by the enum's number, which holds only while Hand_Type runs from 0
    /// without gaps. Values outside the array get their text made on demand, as in "Repair
    /// Needed!".
    /// </summary>
    private static readonly string[] ToolWarnings = Enum.GetValues<Hand_Type>().Select(h => h + " Needed!").ToArray();

    public static string ToolWarningText(Hand_Type needed) =>
        (int)needed >= 0 && (int)needed < ToolWarnings.Length ? ToolWarnings[(int)needed] : needed + " Needed!";

    public void Grab_Key(int ID) => Keys_Grabbed.Add(ID);
    public void SetHeroBusy(bool b) => isHeroBusy = b;
    public bool GetHeroBusy() => isHeroBusy;

    public void GetDamage(int Damage)
    {
        Health -= Damage;
        GameCanvas.Instance!.Show_Blood_Effect();
        // Clamped before the display is updated: 30 health and 50 damage show 0, not -20.
        if (Health < 0) Health = 0;
        GameCanvas.Instance.UpdateHealth();
        if (Health <= 0)
        {
            // Death switches off both movement components; SetMovement later refuses to turn them
            // on while the canvas reports game over.
            if (firstPersonController != null) firstPersonController.Enabled = false;
            if (characterController != null) characterController.Enabled = false;
            if (CameraScript.Instance != null) CameraScript.Instance.fCamShakeImpulse = 0.2f;
            GameCanvas.Instance.Show_GameOverPanel();
            FPSHands?.SetActive(false);
        }
        else if (CameraScript.Instance != null) CameraScript.Instance.fCamShakeImpulse = 0.2f;
    }

    public void Heal()
    {
        Health += 50;
        // Healing from 80 with a ceiling of 100 gives 130, cut back to 100; Rest caps stamina the
        // same way.
        if (Health > TotalHealth) Health = TotalHealth;
        GameCanvas.Instance!.UpdateHealth();
    }

    public void Rest()
    {
        Stamina += 50;
        if (Stamina > TotalStamina) Stamina = TotalStamina;
        GameCanvas.Instance!.UpdateStamina();
    }

    /// <summary>
    /// The rotation is reset even when SetMovement refuses because the game is over.
    /// </summary>
    public void ActivatePlayer()
    {
        ResetRotation();
        SetMovement(true);
        ResetRotation();
    }

    private void ResetRotation()
    {
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        // The later write decides: under a turned parent the player ends up aligned with the
        // parent, not with the world.
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    public void ActivatePlayerInputs() => SetMovement(true);

    public void DeactivatePlayer() => SetMovement(false);

    private void SetMovement(bool on)
    {
        // A dead player stays down whatever a panel asks.
        if (on && GameCanvas.Instance != null && GameCanvas.Instance.isGameOver) return;
        if (firstPersonController != null) firstPersonController.Enabled = on;
        if (characterController != null) characterController.Enabled = on;
    }

    /// <summary>
    /// While hidden, a search for the "Player" tag does not find this object.
    /// </summary>
    public void ChangeTag(bool hide) => SceneObject.Tag = hide ? "Untagged" : "Player";

    public void RemovingBox() => StartCoroutine(RemovingBoxNow());

    /// <summary>
    /// Does nothing when merely called; it has to be started as a coroutine, which RemovingBox
    /// does.
    /// </summary>
    public IEnumerator RemovingBoxNow()
    {
        if (CapsuleCollider != null) CapsuleCollider.Enabled = false;
        if (characterController != null) characterController.Enabled = false;
        yield return Wait.Seconds(0.2f);
        if (CapsuleCollider != null) CapsuleCollider.Enabled = true;
        if (characterController != null) characterController.Enabled = true;
    }

    /// <summary>
    /// Returns the number before raising it: the first call gives 1 and leaves 2, which is why
    /// CounterText subtracts one to show 1.
    /// </summary>
    public int CounterTrack() => counter++;

    public void CounterText()
    {
        if (cleanCounterText != null) cleanCounterText.text = (counter - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private KeyBindings? _keys;

    public void IncreaseStamina()
    {
        // Nothing is recovered while the sprint key is held, at full stamina or after death. The
        // bindings are fetched on first need and then kept.
        if (Stamina < TotalStamina && Health > 0 && !(_keys ??= KeyBindings.Of(this)).Held(Input, PlayerAction.Sprint))
        {
            Stamina += 1;
            GameCanvas.Instance!.UpdateStamina();
        }
    }
}
