/*
 * Keeps one tool in the player's hand and shows its model, hiding the others. Switch_Hand is the
 * one place that changes Current_HandType, which the player code reads to decide whether a job or
 * a sprint is allowed. AnimateHand is called for each step of work and plays the swing and sound
 * only when tool and work match.
 */
using System.Collections;

namespace Larkspan;

/// <summary>The tool in hand, its first-person model, and its swing and work sound.</summary>
public sealed class FPSHandRotator : Behaviour
{
    public float speed = 2.5f;
    public static FPSHandRotator? Instance => Singleton<FPSHandRotator>.Current;
    public SceneObject? Hands_Parent;
    public SceneObject? Wrench;
    public SceneObject? Hammer;
    public SceneObject? Broom;
    public Hand_Type Current_HandType = Hand_Type.Free;

    protected override void Awake() => Singleton<FPSHandRotator>.Replace(this);

    protected override void OnDestroy() => Singleton<FPSHandRotator>.Release(this);

    public void Switch_Hand(Hand_Type hand_Type)
    {
        // Asking for the tool already held does nothing, so no second "tool" event goes out.
        if (hand_Type == Current_HandType) return;
        Wrench?.SetActive(false);
        Hammer?.SetActive(false);
        Broom?.SetActive(false);
        Current_HandType = hand_Type;
        // A hand type with no case here, such as Free, leaves the three models hidden.
        switch (hand_Type)
        {
            case Hand_Type.Repair: Wrench?.SetActive(true); break;
            case Hand_Type.Build: Hammer?.SetActive(true); break;
            case Hand_Type.Clean: Broom?.SetActive(true); break;
        }
        GameEvents.Emit(this, "tool", ("hand", EnumNames<Hand_Type>.Of(hand_Type)));
    }

    /// <summary>
    /// Has to be run as a coroutine; the switch uses the type given at the start, whatever was
    /// chosen during the wait.
    /// </summary>
    public IEnumerator Switch_Hand_InTime(Hand_Type hand_Type, float second)
    {
        yield return Wait.Seconds(second);
        Switch_Hand(hand_Type);
    }

    public void AnimateHand(InteractionType type)
    {
        switch (Current_HandType)
        {
            // The wrench and hammer also swing for InteractionType.None; the broom swings only for
            // cleaning.
            case Hand_Type.Repair when type is InteractionType.Repair or InteractionType.None:
                Swing(Wrench);
                AudioManager.Instance!.Play_Audio_Reparing();
                break;
            case Hand_Type.Clean when type is InteractionType.Clean:
                Swing(Broom);
                AudioManager.Instance!.Play_Audio_Cleaning();
                break;
            case Hand_Type.Build when type is InteractionType.Build or InteractionType.None:
                Swing(Hammer);
                AudioManager.Instance!.Play_Audio_Building();
                break;
        }
    }

    private static void Swing(SceneObject? tool)
    {
        var player = tool?.GetComponent<Larkspan.Platform.Animation.Animation>();
        // Work steps can come faster than the clip ends, so a swing under way is left to finish
        // instead of starting over.
        if (player != null && !player.isPlaying) player.Play();
    }

    public void Hide_HandParent()
    {
        Switch_Hand(Hand_Type.Free);
        // Switch_Hand returns early when the hand is already Free, so the models are hidden here
        // in either case.
        Wrench?.SetActive(false);
        Hammer?.SetActive(false);
        Broom?.SetActive(false);
        Hands_Parent?.SetActive(false);
    }

    /// <summary>
    /// Shows only the parent; after Hide_HandParent the hand stays Free until the next Switch_Hand.
    /// </summary>
    public void Show_HandParent() => Hands_Parent?.SetActive(true);
}
