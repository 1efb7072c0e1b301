using System.Collections;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>Anything the player can act on; <see cref="Interact()"/> dispatches by item type.</summary>
public sealed class ItemScript : Behaviour, ITriggerListener
{
    /// <summary>
    /// Minimum gap between two interactions on the Time.Elapsed clock. It is measured from a stamp
    /// on the hero, so using one item also holds back the next.
    /// </summary>
    public const float Debounce = 0.5f;

    public ItemType itemType = ItemType.Door;
    public new string Name = "";
    public InteractionType interactionType = InteractionType.Grab;
    public WiredEvent eventToInvokeWhenInteract = new();
    public WiredEvent eventToInvokeWhenNoInteract = new();

    /// <summary>
    /// Raised only when the player uses the item (with the interact event). The interact event also fires on any
    /// trigger contact, so task reports, payments and messages hang here: a civilian walking past does no job.
    /// </summary>
    public WiredEvent eventToInvokeWhenUsed = new();
    public WiredEvent eventToInvokeWhenMilkLoaded = new();
    public Hand_Type NeededHandType = Hand_Type.Any;
    public bool isInteracted;
    public SpriteRenderer? sprite;
    public int counter;
    public int pickTarget = 4;
    public Image? imageToFill;
    public float lastTime;

    /// <summary>The id the world state keeps this item under; empty means the object's name.</summary>
    public string WorldID = "";

    /// <summary>What a daily item may be, for the message that refuses any other.</summary>
    internal const string ComingBackTypes = "money bags, jobs and flowers";

    /// <summary>Whether the world state keeps this item's changes (a bed or a shop counter changes nothing kept).</summary>
    public bool IsRemembered => itemType is ItemType.Door or ItemType.Key or ItemType.Note
        or ItemType.Cabinet or ItemType.Drawer or ItemType.Box or ItemType.ItemToMaintain or ItemType.MoneyBag
        or ItemType.Bin or ItemType.OldPaper or ItemType.Flower or ItemType.MedKit;

    /// <summary>Whether it leaves the world when taken or done, so a daily one can be built again.</summary>
    public bool ComesBack => itemType is ItemType.MoneyBag or ItemType.ItemToMaintain or ItemType.Flower;

    public string TypeName => EnumNames<ItemType>.Of(itemType);

    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Handle of the running SleepNow, kept so that Interact can refuse the bed until it ends.
    /// </summary>
    private Coroutine? _sleep;

    public void Interact() => Interact(ignoreDebounce: false);

    /// <summary>A finished press-and-hold job passes true: its completion must never be dropped.</summary>
    public void Interact(bool ignoreDebounce)
    {
        var hero = HeroPlayerScript.Instance!;
        var now = Time.Elapsed;
        // One sleep at a time: a second night skipped and a second heal from one rest would be a gift.
        if (itemType == ItemType.Bed && _sleep is { IsRunning: true }) return;
        if (!ignoreDebounce && now < hero.LastInteractedTime + Debounce) return;
        hero.LastInteractedTime = now;
        // Everything this interaction saves (the world, the wallet, the tasks) commits as one.
        using var action = WorldState.BeginAction(this);
        GameCanvas.Instance!.Hide_Warning();
        GameEvents.Emit(this, "interaction", ("item", Name), ("itemType", EnumNames<ItemType>.Of(itemType)),
            ("interactionType", EnumNames<InteractionType>.Of(interactionType)));

        // A door or drawer that stays shut did not open: the tasks hear of it only when it opens.
        var opened = true;
        switch (itemType)
        {
            case ItemType.Door:
                opened = GetComponent<DoorScript>()?.TryOpen() ?? false;
                break;
            case ItemType.Key:
                {
                    AudioManager.Instance!.Play_Item_Grab();
                    var key = GetComponent<KeyScript>()!;
                    key.isGrabbed = true;
                    hero.Grab_Key(key.KeyID);
                    WorldState.Report(SceneObject, WorldState.Gone);
                    RaiseUsed();
                    Destroy(SceneObject);
                    break;
                }
            case ItemType.Note:
                {
                    var note = GetComponent<NoteScript>()!;
                    if (!note.isReading)
                    {
                        note.Read();
                        RaiseUsed();
                    }
                    else GameCanvas.Instance.Hide_Note();
                    break;
                }
            case ItemType.Cabinet:
                GetComponent<CabinetScript>()?.Open();
                RaiseUsed();
                break;
            case ItemType.Drawer:
                opened = GetComponent<DrawerScript>()?.TryInteract() ?? false;
                RaiseUsed();
                break;
            case ItemType.Box:
                GetComponent<BoxScript>()?.Interact();
                RaiseUsed();
                break;
            case ItemType.MedKit:
                AudioManager.Instance!.Play_Item_Grab();
                GetComponent<MedKitScript>()?.Use();
                RaiseUsed();
                break;
            case ItemType.Bed:
                _sleep = StartCoroutine(SleepNow());
                RaiseUsed();
                break;
            case ItemType.NPC:
                GetComponent<CivilianController>()?.SpeakwithHero();
                break;
            case ItemType.ItemToMaintain:
                RaiseUsed();
                AudioManager.Instance!.Play_Audio_PressAndHoldMaintainDone();
                // Every job shares the HUD bar; left empty, the next job would finish on its first step.
                if (imageToFill != null)
                {
                    imageToFill.fillAmount = 1f;
                    imageToFill.SceneObject.SetActive(false);
                }
                // A paid job (the town's daily rounds) pays as it is done, with the job's own record.
                if (GetComponent<GainScript>() is { } wage) AdvancedGameManager.Instance!.Get(wage.type, wage.amount);
                WorldState.Report(SceneObject, WorldState.Gone);
                Destroy(SceneObject);
                break;
            case ItemType.MoneyBag:
                {
                    // The gain's own type decides, so collectables can also grant experience.
                    var gain = GetComponent<GainScript>()!;
                    AdvancedGameManager.Instance!.Get(gain.type, gain.amount);
                    WorldState.Report(SceneObject, WorldState.Gone);
                    RaiseUsed();
                    Destroy(SceneObject);
                    break;
                }
            case ItemType.Seller:
                GetComponent<SellerScript>()?.Talk();
                break;
            case ItemType.Equipment:
                // A placed piece's own use (sitting, switching, drinking) hangs on this event.
                RaiseUsed();
                break;
            case ItemType.OldPaper:
                RaiseUsed();
                AudioManager.Instance!.Play_audioClip_PaperCrease();
                isInteracted = true;
                WorldState.Report(SceneObject, WorldState.Gone);
                StartCoroutine(OldPaperAnimate());
                break;
            case ItemType.Flower:
                RaiseUsed();
                AudioManager.Instance!.Play_Item_Grab();
                WorldState.Report(SceneObject, WorldState.Gone);
                Destroy(SceneObject);
                break;
            case ItemType.None:
                // Only a use of the player's: a sealed door knocks when the player tries it, not when brushed.
                eventToInvokeWhenUsed.Invoke();
                break;
                // Shop and Bin only clear the prompt and report.
        }

        var outline = GetComponent<ItemOutline>();
        if (outline != null) outline.Enabled = false;
        if (opened)
        {
            TaskManager.Instance!.CheckTask(EnumNames<InteractionType>.Of(interactionType));
            TaskManager.Instance.CheckTask(Name);
        }
        action.Complete();
    }

    private void RaiseUsed()
    {
        eventToInvokeWhenInteract.Invoke();
        eventToInvokeWhenUsed.Invoke();
    }

    /// <summary>
    /// Copies the hold bar's fill into the sprite's alpha and keeps its colour; without a bar image
    /// the sprite becomes fully opaque.
    /// </summary>
    public void UpdateSprite()
    {
        if (sprite == null) return;
        var c = sprite.Color;
        sprite.Color = new Color(c.R, c.G, c.B, imageToFill?.fillAmount ?? 1f);
    }

    protected override void Update()
    {
        // With the default target of 4, the fourth box raises the event and counting restarts for
        // the next four. Keep pickTarget above 0, because at 0 this test holds on every update
        // while the counter rests.
        if (counter == pickTarget)
        {
            eventToInvokeWhenMilkLoaded.Invoke();
            counter = 0;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        eventToInvokeWhenInteract.Invoke();
        if (!Enabled || itemType != ItemType.Bin) return;
        var otherObj = other.SceneObject;
        if (!otherObj.CompareTag("Item")) return;
        var otherItem = otherObj.GetComponent<ItemScript>();
        if (otherItem == null || otherItem.itemType != ItemType.Box) return;
        var box = otherObj.GetComponent<BoxScript>();
        var body = otherObj.GetComponent<Rigidbody>();
        // Only a throw of the player's counts: a bag that rolls in or is kicked in by a passer-by does not.
        if (box == null || body == null || !box.ThrownByPlayer) return;
        TakeIn(otherObj, otherItem);
    }

    /// <summary>
    /// A thrown box lands in this bin. Apart from the trigger hook because of the undo's closure: the compiler
    /// allocates it where its variables' scope begins, which in the hook would be every contact of every passer-by.
    /// </summary>
    private void TakeIn(SceneObject otherObj, ItemScript otherItem)
    {
        // The box leaves the world and the bin fills in one commit; the bin's task step follows in its update.
        using var action = WorldState.BeginAction(this);
        var bin = GetComponent<BinScript>();
        if (bin != null)
        {
            var (record, count) = (bin.WorldRecord(), counter);
            action.OnRollback(() =>
            {
                bin.Restore(record);
                counter = count;
            });
        }
        WorldState.Report(otherObj, WorldState.Gone);
        SceneObject[]? stages = otherItem.Name switch
        {
            "Pick." => bin?.Boxes,
            "Pick" => bin?.trashBags,
            _ => null,
        };
        if (stages == null)
        {
            Destroy(otherObj);
            action.Complete();
            return;
        }
        if (stages.Length > 1)
        {
            if (stages[0].ActiveSelf) stages[1].SetActive(true);
            else stages[0].SetActive(true);
        }
        counter += 1;
        Log.Debug($"{Name}: {counter} collected");
        if (bin != null) bin.received += 1;
        WorldState.Report(SceneObject, bin?.WorldRecord() ?? 0);
        Destroy(otherObj);
        action.Complete();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) => eventToInvokeWhenNoInteract.Invoke();

    protected override void OnDestroy()
    {
        var hero = HeroPlayerScript.Instance;
        // Clears the hero's target only if it is this item, so the hero keeps no reference to a
        // destroyed item and a newer target is left alone.
        if (hero != null && hero.InteractableObject == this) hero.InteractableObject = null;
    }

    /// <summary>
    /// Plays the paper's clip for 1.1 seconds, then hands the body to physics with no constraints
    /// so that it can fall, and destroys the object 2 seconds later.
    /// </summary>
    public IEnumerator OldPaperAnimate()
    {
        GetComponentInChildren<Larkspan.Platform.Animation.Animation>()?.Play();
        yield return Wait.Seconds(1.1f);
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = false;
            body.useGravity = true;
            body.constraints = RigidbodyConstraints.None;
        }
        // The count check keeps GetChild(1) in range for papers with fewer than two children.
        if (Transform.ChildCount > 1) Transform.GetChild(1).SceneObject.SetActive(false);
        yield return Wait.Seconds(2f);
        Destroy(SceneObject);
    }

    public IEnumerator SleepNow()
    {
        var hero = HeroPlayerScript.Instance!;
        hero.DeactivatePlayer();
        if (CameraScript.Instance != null) CameraScript.Instance.Enabled = false;
        PlayBlink("GotoSleep");
        yield return Wait.Seconds(2f);
        DayNightManager.Instance!.Sleep();
        hero.Heal();
        hero.Rest();
        PlayBlink("Blink");
        yield return Wait.Seconds(2.5f);
        hero.ActivatePlayer();
        if (CameraScript.Instance != null) CameraScript.Instance.Enabled = true;
    }

    private static void PlayBlink(string clip)
    {
        var blink = GameCanvas.Instance!.image_Blinking;
        var anim = blink?.GetComponent<Larkspan.Platform.Animation.Animation>();
        if (anim == null || anim.GetClip(clip) == null) return;
        blink!.SceneObject.SetActive(true);
        anim[clip].time = 0f;
        anim.Play(clip);
    }

    /// <summary>
    /// Takes the item out of physics. The tag changes only if a collider was found, and losing
    /// "Item" also makes bins ignore the object.
    /// </summary>
    public void DeactivateCollidersAndRigidbody()
    {
        if (SetColliders(false) > 0) SceneObject.Tag = "Untagged";
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
    }

    /// <summary>
    /// Puts the item back under physics and restores the tag that bins look for. The local scale
    /// becomes one, whatever it was before.
    /// </summary>
    public void ActivateCollidersAndRigidbody()
    {
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (SetColliders(true) > 0) SceneObject.Tag = "Item";
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = false;
            body.useGravity = true;
        }
    }

    /// <summary>
    /// Returns how many colliders were found, not how many changed state, and callers use zero to
    /// leave the tag alone. Colliders on inactive children are not included. The list is a reused
    /// buffer, emptied on each call.
    /// </summary>
    private int SetColliders(bool enabled)
    {
        _colliders.Clear();
        SceneObject.GetComponentsInChildren(_colliders, includeInactive: false);
        foreach (var c in _colliders) c.Enabled = enabled;
        return _colliders.Count;
    }
}
