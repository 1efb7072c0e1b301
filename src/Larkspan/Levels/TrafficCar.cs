/// <summary>A traffic car: driven by the clip player on itself or its nearest parent.</summary>
public sealed class TrafficCar : Behaviour
{
    private Larkspan.Platform.Animation.Animation? anim;

    public Larkspan.Platform.Animation.Animation? Clip => anim;

    protected override void Start() => anim = GetComponentInParent<Larkspan.Platform.Animation.Animation>();
}
