/*
 * Copies nine public flags into animator parameters of the same names once per frame, so a flag
 * set elsewhere reaches the animator at the next Update and holds until it is set back.
 */
using Larkspan.Platform.Animation;

/// <summary>Drives a character's or animal's animator from nine flags, copied every frame.</summary>
public sealed class SetAnimation : Behaviour
{
    public bool isWalking;
    public bool isRunning;
    public bool isEating;
    public bool isAttacking;
    public bool isDead;
    public bool isSitting;
    public bool isLooking;
    public bool isBarking;
    public bool isSleeping;

    private Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        // The lookup runs once, in Start, so an object with no animator then leaves the flags
        // without effect.
        if (animator == null) return;
        animator.SetBool("isWalking", isWalking);
        animator.SetBool("isRunning", isRunning);
        animator.SetBool("isEating", isEating);
        animator.SetBool("isAttacking", isAttacking);
        animator.SetBool("isDead", isDead);
        animator.SetBool("isSitting", isSitting);
        animator.SetBool("isLooking", isLooking);
        animator.SetBool("isBarking", isBarking);
        animator.SetBool("isSleeping", isSleeping);
    }
}
