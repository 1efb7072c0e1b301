using System.Numerics;
using Larkspan.Platform.Input;

namespace Larkspan.Demo;

/// <summary>Free-look camera for looking around a scene: WASD (or arrows) to move, mouse to look, Shift faster, Q/E down/up.</summary>
public sealed class FlyCamera : Behaviour
{
    public float Speed = 6f;
    public float FastMultiplier = 4f;

    /// <summary>Degrees per axis unit ("Mouse X" is 0.001 per pixel, so 250 gives a quarter degree per pixel).</summary>
    public float LookSpeed = 250f;

    /// <summary>Lock the pointer while flying (Escape frees it, a click takes it again).</summary>
    public bool LockPointer = true;

    private float _yaw;
    private float _pitch;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180f ? e.X - 360f : e.X;
        if (LockPointer) Input.LockState = CursorLockMode.Locked;
    }

    protected override void Update()
    {
        var input = Input;
        if (LockPointer)
        {
            if (input.GetKeyDown(KeyCode.Escape)) input.LockState = CursorLockMode.None;
            else if (input.GetMouseButtonDown(0)) input.LockState = CursorLockMode.Locked;
        }
        if (!LockPointer || input.LockState == CursorLockMode.Locked)
        {
            _yaw += input.GetAxisRaw("Mouse X") * LookSpeed;
            _pitch = Math.Clamp(_pitch - input.GetAxisRaw("Mouse Y") * LookSpeed, -89f, 89f);
        }
        Transform.Rotation = Transform.FromEuler(_pitch, _yaw, 0f);

        var move = new Vector3(input.GetAxisRaw("Horizontal"), 0f, input.GetAxisRaw("Vertical"));
        if (input.GetKey(KeyCode.E)) move.Y += 1f;
        if (input.GetKey(KeyCode.Q)) move.Y -= 1f;
        if (move == Vector3.Zero) return;
        var speed = Speed * (input.GetKey(KeyCode.LeftShift) ? FastMultiplier : 1f);
        var world = Transform.Right * move.X + Transform.Forward * move.Z + Vector3.UnitY * move.Y;
        Transform.Position += Vector3.Normalize(world) * speed * Time.UnscaledDeltaTime;
    }
}
