using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>A box or trash bag the player carries in front of the camera and throws.</summary>
public sealed class BoxScript : Behaviour
{
    public static readonly Vector3 CarryScale = new(0.5f, 0.5f, 0.5f);
    public static readonly Vector3 CarryOffset = new(0f, -0.3f, 0.4f);
    public const float ThrowStrength = 3f;

    /// <summary>How long after a throw the box still counts as thrown (in flight, or rolling off a bin's rim).</summary>
    public const float ThrowFlight = 4f;

    public bool isHolding;
    public Rigidbody? rigidbody;
    private Vector3 initialSize;
    private bool _thrown;
    private float _thrownAt;

    /// <summary>Whether the player threw this box just now: only such a box counts when it lands in a bin.</summary>
    public bool ThrownByPlayer => _thrown && Time.Elapsed - _thrownAt < ThrowFlight;

    protected override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        initialSize = Transform.LocalScale;
    }

    public void Interact()
    {
        var hero = HeroPlayerScript.Instance!;
        if (!isHolding)
        {
            if (hero.isHoldingBox) return;
            isHolding = true;
            _thrown = false;
            Transform.LocalScale = CarryScale;
            hero.isHoldingBox = true;
            if (rigidbody != null)
            {
                // A box caught mid-fall must not keep that fall for its throw.
                rigidbody.velocity = Vector3.Zero;
                rigidbody.isKinematic = true;
                rigidbody.useGravity = false;
            }
            Transform.SetParent(CameraScript.Instance!.Transform, true);
            SetCollider(false);
            Transform.LocalRotation = Quaternion.Identity;
            Transform.LocalPosition = CarryOffset;
            FPSHandRotator.Instance!.Switch_Hand(Hand_Type.Free);
            AudioManager.Instance!.Play_Item_Grab();
            GameEvents.Emit(this, "box", ("box", Name), ("state", "picked"));
            return;
        }

        if (!hero.isHoldingBox) return;
        isHolding = false;
        _thrown = true;
        _thrownAt = Time.Elapsed;
        Transform.LocalScale = initialSize;
        hero.isHoldingBox = false;
        if (rigidbody != null) rigidbody.isKinematic = false;
        SetCollider(true);
        if (rigidbody != null) rigidbody.useGravity = true;
        hero.StartCoroutine(hero.RemovingBoxNow());
        rigidbody?.AddForce((Transform.Forward + Transform.Up) * ThrowStrength, ForceMode.Impulse);
        Transform.SetParent(null, true);
        AudioManager.Instance!.Play_Item_Grab();
        GameEvents.Emit(this, "box", ("box", Name), ("state", "thrown"));
    }

    private void SetCollider(bool on)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
    }
}
