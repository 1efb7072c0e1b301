/*
 * Moves the player once per frame in three steps that share _verticalVelocity and Grounded: jump
 * and gravity, the ground check, then one controller move that joins walking and falling. The body
 * takes the camera's yaw in LateUpdate, so movement follows the view as it stood after the last
 * frame. Sprinting draws on HeroPlayerScript's stamina, and the tool in hand or a carried box
 * limits the speed. The hero, hand, canvas and audio singletons must exist before the paths that
 * use them run.
 */
using System.Collections;
using System.Numerics;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>Walks, sprints and jumps the player's character controller the way the camera faces.</summary>
public sealed class FirstPersonController : Behaviour
{
    public static FirstPersonController? Instance => Singleton<FirstPersonController>.Current;

    public float MoveSpeed = 4f;
    public float SprintSpeed = 6f;
    public float RotationSpeed = 1f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    public float Gravity = -15f;
    public float JumpTimeout = 0.1f;
    public float FallTimeout = 0.15f;
    public bool Grounded = true;
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.5f;
    public int GroundLayers = -1;
    public float TopClamp = 90f;
    public float BottomClamp = -90f;
    public float _speed;
    public float _verticalVelocity;
    public float _terminalVelocity = 53f;
    public CharacterController? _controller;
    public SceneObject? Camera;
    public bool canJump = true;
    public Larkspan.Platform.Animation.Animation? animation_Hand;
    public AudioSource? audioSourceWalk;
    public float LastTimeWalkSound;
    public float WalkSoundPeriod = 0.5f;
    public Vector2 _input;
    public float lastStaminaSpendTime;
    public bool isRunning;

    protected override void Awake() => Singleton<FirstPersonController>.Replace(this);

    protected override void OnDestroy() => Singleton<FirstPersonController>.Release(this);

    protected override void Start() => _controller = GetComponent<CharacterController>();

    protected override void Update()
    {
        // Gravity comes before the ground check, so it works with the Grounded value from the
        // frame before.
        JumpAndGravity();
        GroundedCheck();
        Move();
    }

    protected override void LateUpdate() => RotationUpdate();

    public void RotationUpdate()
    {
        if (Camera == null) return;
        var own = Transform.EulerAngles;
        // Taken before the body turns, because turning a parent changes the world rotation of a
        // camera beneath it.
        var view = Camera.Transform.Rotation;
        Transform.Rotation = Platform.Core.Transform.FromEuler(own.X, Camera.Transform.EulerAngles.Y, own.Z);
        // The camera usually rides on the body; turning the body must not turn the view a second time.
        if (Camera.Transform.IsChildOf(Transform)) Camera.Transform.Rotation = view;
    }

    private KeyBindings? _keys;
    private KeyBindings Keys => _keys ??= KeyBindings.Of(this);

    public void GroundedCheck()
    {
        var p = Transform.Position;
        // The default offset is negative, so the sphere's centre lies 0.14 above the position and,
        // with radius 0.5, reaches 0.36 below it. Trigger volumes do not count as ground.
        Grounded = Engine.Module<PhysicsWorld>().CheckSphere(new Vector3(p.X, p.Y - GroundedOffset, p.Z), GroundedRadius, GroundLayers,
            QueryTriggerInteraction.Ignore);
    }

    public void JumpAndGravity()
    {
        if (Keys.Up(Input, PlayerAction.Jump)) Jump();
        // A small downward speed holds the player against the ground, instead of letting gravity
        // build up while standing. A jump's upward speed is positive and so is left alone.
        if (Grounded && _verticalVelocity < 0f) _verticalVelocity = -2f;
        if (_verticalVelocity < _terminalVelocity) _verticalVelocity += Gravity * Time.DeltaTime;
    }

    public void Jump()
    {
        if (!canJump) return;
        // The launch speed that just reaches JumpHeight: sqrt(1.2 × -2 × -15) = 6. Gravity must be
        // negative, or the root has no real value.
        _verticalVelocity = MathF.Sqrt(JumpHeight * -2f * Gravity);
        Grounded = false;
        AudioManager.Instance!.Play_Jump();
        StartCoroutine(ResetJump());
    }

    /// <summary>
    /// Blocks a further jump for one second; Jump starts it, and the flag drops at once because a
    /// coroutine runs up to its first yield.
    /// </summary>
    public IEnumerator ResetJump()
    {
        canJump = false;
        yield return Wait.Seconds(1f);
        canJump = true;
    }

    public void Move()
    {
        var hero = HeroPlayerScript.Instance!;
        _input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        var target = _input.LengthSquared() < 1e-10f ? 0f : MoveSpeed;
        if (Keys.Held(Input, PlayerAction.Sprint))
        {
            // Below this reserve the sprint ends and the tired breathing is heard instead.
            if (hero.Stamina > 4f)
            {
                // A tool or a box keeps the speed at MoveSpeed, while the running state and
                // stamina cost still apply.
                if (FPSHandRotator.Instance!.Current_HandType == Hand_Type.Free && !hero.isHoldingBox) target = SprintSpeed;
                isRunning = true;
                var now = Time.Elapsed;
                // Costs at most one point per 0.1 s, so a full 1000 lasts at least about 100 s.
                if (now > lastStaminaSpendTime + 0.1f)
                {
                    lastStaminaSpendTime = now;
                    hero.Stamina -= 1f;
                    GameCanvas.Instance!.UpdateStamina();
                }
            }
            else
            {
                isRunning = false;
                var cue = AudioManager.Instance!;
                // Checked on each frame the key is held, so the cue starts only when its source is
                // silent.
                if (cue.audioSource == null || !cue.audioSource.isPlaying) cue.Play_Audio_Breathing();
            }
        }
        if (Keys.Up(Input, PlayerAction.Sprint)) isRunning = false;

        // Closes a share of the gap each frame: from 0 to 4 at 1/60 s the first step is 0.667. The
        // clamp stops a frame longer than 0.1 s from overshooting.
        _speed += (target - _speed) * Math.Clamp(Time.DeltaTime * SpeedChangeRate, 0f, 1f);
        _speed = MathF.Round(_speed * 1000f, MidpointRounding.ToEven) / 1000f;

        var direction = Normalised(new Vector3(_input.X, 0f, _input.Y));
        if (_input.LengthSquared() < 1e-10f)
        {
            if (animation_Hand != null && animation_Hand.isPlaying) animation_Hand.Stop();
        }
        else
        {
            Play_Player_Walk();
            // Turns the input to the body's own axes. Without input the direction stays zero, so
            // walking stops at once even while _speed is still easing down.
            direction = Transform.Right * _input.X + Transform.Forward * _input.Y;
        }
        // Normalising keeps diagonals from being faster: input (1, 1) has length 1.41. The fall is
        // added afterwards, so it does not affect the walking speed.
        _controller?.Move(Normalised(direction) * (_speed * Time.DeltaTime) + new Vector3(0f, _verticalVelocity, 0f) * Time.DeltaTime);
    }

    private static Vector3 Normalised(Vector3 v)
    {
        // Near-zero vectors give zero, since dividing by their length would yield NaN or noise.
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public void Play_Player_Walk()
    {
        var now = Time.Elapsed;
        // Called on each walking frame; this gate spaces the footsteps, and each step draws a new
        // random period so that they do not sound mechanical.
        if (now <= LastTimeWalkSound + WalkSoundPeriod) return;
        if (audioSourceWalk != null)
        {
            audioSourceWalk.pitch = Engine.Random.Range(1f, 1.5f);
            audioSourceWalk.Play();
        }
        LastTimeWalkSound = now;
        if (animation_Hand != null && !animation_Hand.isPlaying) animation_Hand.Play();
        WalkSoundPeriod = isRunning ? Engine.Random.Range(0.25f, 0.5f) : Engine.Random.Range(0.4f, 0.75f);
    }

    public static float ClampAngle(float lfAngle, float lfMin, float lfMax)
    {
        if (lfAngle < -360f) lfAngle += 360f;
        if (lfAngle > 360f) lfAngle -= 360f;
        return Math.Clamp(lfAngle, lfMin, lfMax);
    }
}
