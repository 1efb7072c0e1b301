using System.Numerics;

namespace Larkspan;

/// <summary>
/// The shopkeeper: turns to the player at every talk, says the greeting one line per talk the first time,
/// and once the whole greeting has been heard (remembered in the store) opens the shop.
/// </summary>
public sealed class SellerScript : Behaviour
{
    public const string MetKey = "Meet_Before_Seller";

    public new string Name = "";
    public string[] MeetingConversations = Array.Empty<string>();
    private int MeetingConversationIndex;
    private bool isRotating;
    private float rotationTime;
    private Quaternion startRotation = Quaternion.Identity;
    private Quaternion targetRotation = Quaternion.Identity;

    protected override void Awake()
    {
        if (MeetingConversations.Length == 0)
            throw new InvalidOperationException($"{SceneObject.Path}: the seller needs at least one greeting line");
    }

    public void Talk()
    {
        startRotation = Transform.Rotation;
        var to = HeroPlayerScript.Instance!.Transform.Position - Transform.Position;
        if (to.LengthSquared() > 1e-8f) targetRotation = Platform.Core.Transform.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        isRotating = true;
        rotationTime = 0f;

        var store = this.Store();
        if (store.GetInt(MetKey) != 0)
        {
            GameCanvas.Instance!.Show_Panel_SellerShop();
            return;
        }
        SpeechManager.instance!.Show_Speach(MeetingConversations[MeetingConversationIndex], Name);
        if (MeetingConversationIndex == MeetingConversations.Length - 1)
        {
            store.SetInt(MetKey, 1);
            store.Save();
        }
        else MeetingConversationIndex++;
    }

    public void Leave() => GameCanvas.Instance!.Hide_Panel_SellerShop();

    protected override void Update()
    {
        if (!isRotating) return;
        rotationTime += Time.DeltaTime;
        Transform.Rotation = Quaternion.Slerp(startRotation, targetRotation, Math.Clamp(rotationTime, 0f, 1f));
        if (rotationTime >= 1f) isRotating = false;
    }

    /// <summary>The next greeting line (for tests and the HUD).</summary>
    public int GreetingIndex => MeetingConversationIndex;
}
