using System.Numerics;
using Larkspan.Platform.Animation;
using Larkspan.Platform.Navigation;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>
/// One townsperson: strolls between random town points with pauses, stops and turns to the player when spoken to,
/// walks to a door and goes in when sent home, and comes out again in the morning.
/// </summary>
public sealed class CivilianController : Behaviour, ITriggerListener
{
    public const float TalkWindow = 4f;
    private static readonly string[] TalkTriggers = { "Talk0", "Talk1" };

    public NavMeshAgent? agent;
    public new string Name = "";
    public Animator? animator;
    public bool hasPath;
    public Transform? target;
    public float lastCheckTime;
    public string[] Conversations = Array.Empty<string>();
    public float LastTimeSpeking;
    public bool isGoingHome;

    protected override void OnEnable()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>();
        SetTargetAndWalk();
    }

    // Deactivation ends every pending walk, as it would end a coroutine.
    protected override void OnDisable() => _pendingWalks = 0;

    protected override void Start()
    {
        if (agent == null) return;
        agent.Enabled = false;
        Transform.Position = CityPointsManager.Instance!.GetRandomSpawnPoint();
        agent.Enabled = true;
    }

    protected override void Update()
    {
        if (agent == null) return;
        RunDueWalks();
        animator?.SetFloat("Speed", agent.velocity.Length());
        var now = Time.Elapsed;
        var talking = now < LastTimeSpeking + TalkWindow;
        if (talking)
        {
            agent.isStopped = true;
            var hero = HeroPlayerScript.Instance;
            if (hero != null)
            {
                var dir = hero.Transform.Position - Transform.Position;
                var len = dir.Length();
                // Keeps the height difference, so it also looks up at a player above it.
                if (len > 0.00001f)
                    Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Platform.Core.Transform.LookRotation(dir / len, Vector3.UnitY), 2f * Time.DeltaTime);
            }
        }

        if (!hasPath || talking || !agent.hasPath || now <= lastCheckTime + 0.5f || target == null) return;
        if (Vector3.Distance(Transform.Position, target.Position) >= agent.stoppingDistance) return;
        lastCheckTime = now;
        hasPath = false;
        if (!isGoingHome) SetTargetAndWalk();
        else
        {
            agent.isStopped = true;
            GameEvents.Emit(this, "civilian", ("name", Name), ("home", true));
            SceneObject.SetActive(false);
        }
    }

    public void SpeakwithHero()
    {
        LastTimeSpeking = Time.Elapsed;
        if (agent != null) agent.isStopped = true;
        animator?.SetTrigger(TalkTriggers[Engine.Random.Range(0, 2)]);
        if (Conversations.Length == 0) return;
        var line = Conversations[Engine.Random.Range(0, Conversations.Length)];
        SpeechManager.instance!.Show_Speach(line, Name);
    }

    public void GoToHome(Transform homeDoor)
    {
        isGoingHome = true;
        hasPath = false;
        SetTargetAndWalkToHome(homeDoor);
    }

    public void OutFromHome()
    {
        var wasInside = !SceneObject.ActiveSelf;
        SceneObject.SetActive(true);
        isGoingHome = false;
        hasPath = false;
        if (wasInside) GameEvents.Emit(this, "civilian", ("name", Name), ("home", false));
        SetTargetAndWalk();
    }

    /// <summary>
    /// Starts a walk: a stroller stops, waits 3–9 s and then heads for a random town point; one going home walks on to
    /// its door at once. Several may be pending at once (coming out, the player passing); the last to end decides.
    /// Kept as due times rather than coroutines, so a day of strolling allocates nothing.
    /// </summary>
    public void SetTargetAndWalk()
    {
        if (!SceneObject.ActiveInHierarchy || agent == null) return;
        if (isGoingHome)
        {
            WalkToTarget();
            return;
        }
        var n = Engine.Random.Range(3, 10);
        agent.isStopped = true;
        if (_pendingWalks == _walkDue.Length) Array.Resize(ref _walkDue, _walkDue.Length * 2);
        _walkDue[_pendingWalks++] = Time.Elapsed + n;
    }

    private float[] _walkDue = new float[4];
    private int _pendingWalks;

    /// <summary>The walks whose pause is over, in the order they were started.</summary>
    private void RunDueWalks()
    {
        var now = Time.Elapsed;
        for (var i = 0; i < _pendingWalks;)
        {
            if (_walkDue[i] > now) { i++; continue; }
            Array.Copy(_walkDue, i + 1, _walkDue, i, _pendingWalks - i - 1);
            _pendingWalks--;
            agent!.isStopped = false;
            target = CityPointsManager.Instance!.GetRandomTargetPoint();
            WalkToTarget();
        }
    }

    private void WalkToTarget()
    {
        if (target == null || agent == null) return;
        agent.speed = Engine.Random.Range(1.1f, 1.2f);
        agent.isStopped = false;
        agent.SetDestination(target.Position);
        hasPath = true;
    }

    public void SetTargetAndWalkToHome(Transform home)
    {
        if (!SceneObject.ActiveInHierarchy || agent == null) return;
        agent.isStopped = false;
        target = home;
        agent.speed = Engine.Random.Range(1.5f, 1.75f);
        agent.isStopped = false;
        agent.SetDestination(home.Position);
        hasPath = true;
    }

    public void OnTriggerEnter(Collider other) { }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) SetTargetAndWalk();
    }
}
