using Larkspan.Platform.Physics;

/// <summary>On a ride's vehicle: a "Finish" zone ends the ride, an "End" zone the level, and a "Car" it touches stops.</summary>
public sealed class CarTriggerCheck : Behaviour, ITriggerListener
{
    public WiredEvent onRideEnd = new();

    private bool isFinished;
    private bool isFinished2;

    public void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag("Finish") && !isFinished)
        {
            Log.Info("finish");
            onRideEnd.Invoke();
            isFinished = true;
        }
        if (o.CompareTag("End") && !isFinished2)
        {
            Log.Info("finish");
            UiManager.Instance!.OnLevelCompleted.Invoke();
            isFinished2 = true;
        }
        if (o.CompareTag("Car"))
        {
            // A car driven by its clip stops where it is.
            var clip = o.GetComponentInParent<Larkspan.Platform.Animation.Animation>();
            if (clip != null) clip.Enabled = false;
        }
    }

    public void OnTriggerExit(Collider other) { }
}
