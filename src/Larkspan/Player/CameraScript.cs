/*
 * Gathers mouse and stick input into a target yaw and pitch, h and v, in LateUpdate, and eases
 * smoothRotation towards them before writing it to the transform. Start seeds the angles from the
 * present rotation, so the first frame does not snap. Other code asks for a shake by setting
 * fCamShakeImpulse; LateUpdate then runs shakeCamera until the impulse has died away and the main
 * camera is back at firstPosition.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>Turns the first-person view with the look axes, eased, and shakes it on damage.</summary>
public sealed class CameraScript : Behaviour
{
    public Platform.Core.Transform? viewTarget;
    public float distanceSpeed = 150f;
    public float collisionOffset = 0.3f;
    public float height = 1.5f;
    public float horizontalRotationSpeed = 250f;
    public float verticalRotationSpeed = 150f;
    public float rotationDampening = 0.75f;
    public float minVerticalAngle = -60f;
    public float maxVerticalAngle = 60f;
    public bool useRMBToAim;
    public float h;
    public float v;
    public Vector3 newPosition;
    public Quaternion newRotation;
    public Quaternion smoothRotation = Quaternion.Identity;
    public Platform.Core.Transform? cameraTransform;
    public float fCamShakeImpulse;
    public Vector3 firstPosition;
    public Camera? camera;
    public static CameraScript? Instance => Singleton<CameraScript>.Current;
    public Platform.Core.Transform? t;

    protected override void Awake() => Singleton<CameraScript>.Replace(this);

    protected override void OnDestroy() => Singleton<CameraScript>.Release(this);

    protected override void Start()
    {
        Initialize();
        t = viewTarget;
        var main = Camera.Main;
        firstPosition = main != null ? main.Transform.LocalPosition : Vector3.Zero;
    }

    public void Initialize()
    {
        var e = Transform.EulerAngles;
        h = e.Y;
        // Euler angles may come back as 350 for a view 10 degrees the other way; as -10 it fits
        // the pitch limits, whereas 350 would be clamped to the maximum.
        v = e.X > 180f ? e.X - 360f : e.X;
        cameraTransform = Transform;
        camera = GetComponent<Camera>();
        smoothRotation = Transform.Rotation;
    }

    /// <summary>Sets the view at once, with no easing left over (scripted runs).</summary>
    public void SetView(float yaw, float pitch)
    {
        h = ClampAngle(yaw, -360f, 360f);
        v = ClampAngle(pitch, minVerticalAngle, maxVerticalAngle);
        newRotation = Platform.Core.Transform.FromEuler(v, h, 0f);
        // Target and eased rotation are set together, otherwise the next LateUpdate would ease on
        // from the old view.
        smoothRotation = newRotation;
        Transform.Rotation = smoothRotation;
    }

    protected override void LateUpdate()
    {
        var sensitivity = this.Store().GetFloat("MouseSensivity", 1f);
        h += Input.GetAxis("Mouse X") * horizontalRotationSpeed * sensitivity;
        v -= Input.GetAxis("Mouse Y") * verticalRotationSpeed * this.Store().GetFloat("MouseSensivity", 1f) * LookInversion.Sign(this);
        // The right stick is a rate, not a distance: turned into this frame's share of the mouse axes' units.
        var lookX = Input.GetAxis("Look X");
        var lookY = Input.GetAxis("Look Y");
        if (lookX != 0f || lookY != 0f)
        {
            // At the default horizontal speed of 250 the two 250s cancel, leaving DegreesPerSecond
            // times the stick and its speed setting. Unscaled time keeps the turn rate the same
            // whatever TimeScale is.
            var k = Time.UnscaledDeltaTime * PadLook.DegreesPerSecond / 250f * PadLook.Speed(this);
            h += lookX * k * horizontalRotationSpeed;
            v -= lookY * k * verticalRotationSpeed * LookInversion.Sign(this);
        }
        h = ClampAngle(h, -360f, 360f);
        v = ClampAngle(v, minVerticalAngle, maxVerticalAngle);
        newRotation = Platform.Core.Transform.FromEuler(v, h, 0f);
        // With the default dampening the argument is about 133, which gives 0.15: each call closes
        // some 15% of the remaining angle.
        smoothRotation = Quaternion.Slerp(smoothRotation, newRotation, TimeSignature(100f / rotationDampening));
        var e = Platform.Core.Transform.ToEuler(smoothRotation);
        // Blending two rotations can bring in roll, so the result is rebuilt from pitch and yaw
        // alone to keep the horizon level.
        smoothRotation = Platform.Core.Transform.FromEuler(e.X, e.Y, 0f);
        Transform.Rotation = smoothRotation;
        if (fCamShakeImpulse > 0f) shakeCamera();
    }

    /// <summary>
    /// Puts back the target that viewTarget held at Start.
    /// </summary>
    public void ReAssign() => viewTarget = t;

    public void shakeCamera()
    {
        var main = Camera.Main;
        var i = fCamShakeImpulse;
        if (main != null)
        {
            var r = Engine.Random;
            main.Transform.LocalPosition += new Vector3(r.Range(-i, i), r.Range(-i, i), r.Range(-i, i)) * 0.25f;
        }
        fCamShakeImpulse = i - Time.DeltaTime * i * 4f;
        // The impulse shrinks by a fraction and would hardly reach zero by itself, yet the
        // position is restored only at exactly zero. From 0.2 with 0.02 s frames it takes 36 calls
        // to get here; a frame over 0.25 s makes it negative, which is caught too.
        if (fCamShakeImpulse != 0f && fCamShakeImpulse < 0.01f) fCamShakeImpulse = 0f;
        // Shakes would otherwise add up and drift the view off the head.
        if (fCamShakeImpulse == 0f && main != null) main.Transform.LocalPosition = firstPosition;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        // Removes a single turn before clamping: yaw 370 becomes 10, the same direction, so it can
        // go on turning past the limit.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>
    /// A logistic curve: a larger speed gives a fraction nearer 1, and the result stays between 0
    /// and 1, as a blend factor must.
    /// </summary>
    public static float TimeSignature(float speed) => 1f / (1f + 80f * MathF.Exp(-0.02f * speed));
}
