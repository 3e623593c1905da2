using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// A city bot, car or pedestrian: it moves itself from node to node of the traffic network, turning smoothly towards
/// its current node and going straight ahead along its own forward axis. Within 3 units of the node it draws the next
/// one among the node's exits. It stops for the player's machine and for traffic cars, pauses at action nodes and red
/// lights, and switches itself off at a dead end.
/// </summary>
public sealed class CarAI : Component
{
    public const string PlayerTag = "Player";
    public const string TrafficCarTag = "TrafficCar";

    /// <summary>Within this distance of its node an agent has arrived.</summary>
    public const float ArrivalRadius = 3f;

    /// <summary>Length of the look-ahead ray.</summary>
    public const float LookAhead = 10f;

    public BotController? botController;

    public event System.Action<CarAI>? OnDestroy;

    public event System.Action<CarAI>? OnDetached;

    public event System.Action<CarAI>? OnAttached;

    public string Action = "idle";
    public string Walk = "walk";
    public string Run = "run";

    /// <summary>Current forward speed, units per second; <see cref="Init"/> replaces it.</summary>
    public float speed = 0.04f;

    /// <summary>Cruising speed in the city.</summary>
    public float citySpeed = 8f;

    /// <summary>Cruising speed outside the city.</summary>
    public float highWaySpeed = 14f;

    /// <summary>Turning rate: each frame the agent closes deltaTime × damping of its remaining turn.</summary>
    public float damping = 6f;

    public SceneObject? ragdoll;

    public bool inCity = true;

    /// <summary>The exits of the node reached last (that node's own array).</summary>
    public SceneObject?[]? possibleNodes;

    /// <summary>The node the agent heads for; none means lost.</summary>
    public SceneObject? curNode;

    /// <summary>The node reached before <see cref="curNode"/>.</summary>
    public SceneObject? preNode;

    private SceneObject? newNode;

    /// <summary>The agent pauses at action nodes.</summary>
    public bool doesActions;

    /// <summary>The agent never draws the node it has just come from.</summary>
    public bool dontBackTrack;

    public bool doesAnimations = true;

    /// <summary>The spawner never gives this agent back for being far away.</summary>
    public bool dontDestroy;

    private float defSpeed;
    private bool waitForMove;
    private BotWalkAnimation? anim;
    private CarAI? trafficCar;
    private bool playerCloseToCar;
    private BoxCollider? carCollider;
#pragma warning disable CS0169, CA1823, IDE0044, IDE0051 // the agent's rigid body slot: carried with the model, never set or read
    private PhysicsBody? rb;
#pragma warning restore CS0169, CA1823, IDE0044, IDE0051

    /// <summary>Seconds from a clear way to driving on.</summary>
    public const float ResumeDelay = 2f;

    /// <summary>Braking of a car or walker that slows for a stop line or the player's machine, m/s².</summary>
    public const float Braking = 5f;

    /// <summary>Seconds a bot stands in the player's way (or held) before it gives way.</summary>
    public const float WaitBeforeGivingWay = 4f;

    /// <summary>Speed of backing off, m/s.</summary>
    public const float BackingSpeed = 2f;

    /// <summary>Room a bot keeps round the player's machine: its path may not come nearer than this.</summary>
    public float machineMargin = 0.6f;

    /// <summary>How far a bot backs off from the player's machine when it gives way.</summary>
    public float backOffDistance = 3f;

    /// <summary>How far sideways a bot goes to get round the player's machine.</summary>
    public float roundShift = 3.8f;

    private readonly List<TrafficHit> hits = [];
    private float resumeAt;
    private readonly double[] pauseUntil = [-1, -1];

    // The colliders that hold the agent (its trigger touches them); each leaves on its own, in any way.
    private readonly SceneObject?[] holders = new SceneObject?[8];
    private int holderCount;

    private float blockedFor;
    private float walkerBlockedFor;
    // The bot this one stands and waits for (a standing car ahead, or a walker in its path), if any.
    private CarAI? waitingOn;
    // The walker that ended the free path of the last sweep, if one did.
    private CarAI? pathWalker;
    // The agent goes round a bot (a walker, or cars standing in its way), not the machine: it comes back to its lane
    // after the time it takes.
    private bool roundBot;
    // The standing car the agent goes round: its look-ahead does not stop for that one while it passes it.
    private CarAI? passing;
    // How many times in a row the agent has given way in a knot of bots without getting clear of it, and where it
    // last did.
    private int knotTries;
    private Vector3 knotAt;

    /// <summary>How far from where it last gave way in a knot the agent must get for the next knot to start afresh, metres.</summary>
    private const float KnotClearance = 15f;

    /// <summary>How far a car going round a walker keeps off its lane.</summary>
    private const float RoundWalkerReach = 9f;
    private float carBlockedFor;
    private float lastFree;
    private float lastLimit;

    /// <summary>The free path (below 0 when it ends at the machine) and the speed limit of the agent's last frame (for the soak benchmark's reports).</summary>
    internal (float Free, float Limit) LastMove => (lastFree, lastLimit);

    /// <summary>Seconds a car stands behind another car that does not move before it gives way anyway.</summary>
    public const float KnotSeconds = 20f;

    /// <summary>Whether the agent is on its way: moving, or about to move on after a stop.</summary>
    internal bool IsMovingOn => speed > 0f || waitForMove;

    /// <summary>
    /// Whether the agent stands where it is: not on its way, or on its way but kept in place for a while (a walker
    /// at full pace whose path ends at the machine's side moves no more than one that has stopped).
    /// </summary>
    internal bool Stands => !IsMovingOn || stillFor > StillAfter;

    // How long the agent has hardly moved, and where it stood at the end of the last frame.
    private float stillFor;
    private Vector3 lastAt;
    private const float StillAfter = 1f;

    // How many times in a row the car, held by a walker, has tried to go round it.
    private int walkerTries;
    private int giveWayTries;
    // The agent's last give-way found nothing it could do (no room behind, no way round or back, in the player's
    // sight): in a knot the next one gives way first.
    private bool cannotGiveWay;
    private float backLeft;
    private bool rayMetMachine;
    private SceneObject? rayMachine;

    // The holders stand beside or behind the agent, not in its way: after its wait it drives on past them.
    private bool passHolders;
    private float shift;
    private float shiftUntil;
    private Waypoint? redStop;
    private Waypoint? decidedStop;
    private bool passOnAmber;
    private SceneObject? upcoming;
    // The node the agent last turned back from: the next draw takes another exit if there is one, so that an agent
    // turning back close to a node does not arrive there and head straight back into the way it gave up.
    private SceneObject? turnedFrom;

    /// <summary>The cruising speed the agent returns to after a stop.</summary>
    internal float DefSpeed => defSpeed;

    internal bool WaitForMove => waitForMove;

    internal bool PlayerCloseToCar => playerCloseToCar;

    /// <summary>Whether a pause at a node is running.</summary>
    internal bool Paused => pauseUntil[0] >= 0 || pauseUntil[1] >= 0;

    /// <summary>How many colliders hold the agent now.</summary>
    internal int Holders => holderCount;

    /// <summary>The stop line the agent waits at for green, if any.</summary>
    internal Waypoint? RedStop => redStop;

    /// <summary>Sideways offset of the agent's path while it goes round the player's machine.</summary>
    internal float Shift => shift;

    /// <summary>Metres the agent still backs off.</summary>
    internal float BackLeft => backLeft;

    /// <summary>Seconds the agent has stood blocked by the player's machine or held.</summary>
    internal float BlockedFor => blockedFor;

    internal CarAI? TrafficCar => trafficCar;

    internal BoxCollider? CarCollider => carCollider;

    internal BotWalkAnimation? Anim => anim;

    /// <summary>
    /// Starts the agent where the spawner put it: nearest node, city speed, its box on at once (a bot without its box
    /// would let the next one drive into it), held by nothing, with no wait, stop or detour left from its last time out.
    /// </summary>
    public void Init()
    {
        curNode = FindStartNode();
        anim = GetComponent<BotWalkAnimation>();
        inCity = true;
        defSpeed = speed = citySpeed;
        carCollider = GetComponentInChildren<BoxCollider>();
        SetBox();
        ForgetState();
    }

    /// <summary>Clears every hold, wait, stop and detour: an agent given back or started again carries none of them.</summary>
    private void ForgetState()
    {
        Array.Clear(holders);
        holderCount = 0;
        playerCloseToCar = false;
        passHolders = false;
        waitForMove = false;
        pauseUntil[0] = pauseUntil[1] = -1;
        blockedFor = 0f;
        carBlockedFor = 0f;
        walkerBlockedFor = 0f;
        walkerTries = 0;
        stillFor = 0f;
        waitingOn = null;
        pathWalker = null;
        turnedFrom = null;
        roundBot = false;
        passing = null;
        giveWayTries = 0;
        knotTries = 0;
        cannotGiveWay = false;
        backLeft = 0f;
        shift = 0f;
        redStop = null;
        decidedStop = null;
        passOnAmber = false;
        upcoming = null;
    }

    public void UpdateSpeeds(bool inCityNow)
    {
        inCity = inCityNow;
        speed = defSpeed = inCityNow ? citySpeed : highWaySpeed;
    }

    /// <summary>Switches the box collider back on.</summary>
    public void SetBox()
    {
        if (carCollider is not null)
        {
            carCollider.Enabled = true;
        }
    }

    /// <summary>The node of the spawner's collection nearest to the agent (the earliest of equally near ones); none when there is none.</summary>
    public SceneObject? FindStartNode()
    {
        var nodes = Managers.Bots?.nodes;
        if (nodes is null)
        {
            return null;
        }
        var pos = Transform.Position;
        SceneObject? best = null;
        float bestSqr = float.PositiveInfinity;
        foreach (var n in nodes)
        {
            if (n == null)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(pos, n.Transform.Position);
            if (d < bestSqr)
            {
                bestSqr = d;
                best = n;
            }
        }
        return best;
    }

    /// <summary>Draws the next node among the exits of <see cref="curNode"/>; none when 10 draws found nothing usable.</summary>
    public SceneObject? FindNewNode()
    {
        var wp = curNode?.GetComponent<Waypoint>();
        possibleNodes = wp?.possibleNodes ?? [];
        if (dontBackTrack && possibleNodes.Length == 0)
        {
            Owner.SetActive(false);
            return preNode;
        }
        // A node drawn early, for the look-ahead to follow the turn the agent is about to take, is the draw.
        if (upcoming is not null && Array.IndexOf(possibleNodes, upcoming) >= 0 && !(dontBackTrack && upcoming == preNode)
            && !(upcoming == turnedFrom && possibleNodes.Length > 1))
        {
            newNode = upcoming;
        }
        upcoming = null;
        for (int draw = 0; draw < 10 && newNode == null && possibleNodes.Length > 0; draw++)
        {
            newNode = possibleNodes[Rand.Range(0, possibleNodes.Length)];
            if ((dontBackTrack && newNode == preNode) || (newNode == turnedFrom && draw < 9))
            {
                newNode = null;
            }
        }
        turnedFrom = null;
        preNode = curNode;
        return newNode == null ? null : newNode;
    }

    /// <summary>
    /// Looks through the look-ahead hits, in the order the ray cast gave them: a solid traffic car with an agent, or a
    /// solid collider of the player's machine, is an obstacle, and the agent's speed drops to 0.
    /// </summary>
    public bool FindObstacle(List<TrafficHit> hits, bool obstacle)
    {
        rayMetMachine = false;
        foreach (var hit in hits)
        {
            if (!ReferenceEquals(hit.Transform, Transform) && hit.Tag == TrafficCarTag)
            {
                trafficCar = hit.Object.GetComponent<CarAI>();
                if (trafficCar is not null && !hit.IsTrigger && !(shift != 0f && ReferenceEquals(trafficCar, passing)))
                {
                    speed = 0f;
                    return true;
                }
                if (speed < 0f)
                {
                    speed = 0f;
                }
            }
            if (hit.Tag == PlayerTag && !hit.IsTrigger && shift == 0f)
            {
                // (Going round the machine, the agent's path is checked against it box by box, not along this ray.)
                speed = 0f;
                obstacle = true;
                rayMetMachine = true;
                rayMachine = hit.Object;
            }
        }
        return obstacle;
    }

    /// <summary>
    /// Starts the resume: 2 s of game time later the agent drives on at its cruising speed. It does not look again for
    /// obstacles; if one is still ahead, the next look-ahead stops the agent again. (A timer rather than an engine
    /// routine, so that the many stops and starts of city traffic allocate nothing.)
    /// </summary>
    public void MoveCar()
    {
        waitForMove = true;
        resumeAt = Time.TimeSinceStart + ResumeDelay;
    }

    /// <summary>Pause routine: stand still, wait 3 to 11 whole seconds, then go on at 2.</summary>
    public IEnumerator DoAction()
    {
        speed = 0f;
        yield return new WaitSeconds(Rand.Range(3, 12));
        speed = 2f;
    }

    /// <summary>
    /// The pause of <see cref="DoAction"/> as a timer, which the agent runs at its nodes: stand still now, and 3 to 11
    /// whole seconds of game time later go on at 2. A second pause beside the first keeps its own timer. (Timers
    /// rather than routines, so that the city's many pauses allocate nothing.)
    /// </summary>
    public void StartPause()
    {
        speed = 0f;
        double until = Time.TimeSinceStart + Rand.Range(3, 12);
        if (pauseUntil[0] < 0)
        {
            pauseUntil[0] = until;
        }
        else
        {
            pauseUntil[1] = until;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        DropGoneHolders();
        MachineShape.Refresh();
        TrafficCrowd.Refresh();
        if (YieldsWhereItStands(dt))
        {
            return;
        }

        var t = Transform;
        var pos = t.Position;
        var forward = t.Forward;
        float speedBefore = speed;
        bool blocked = LookAlongRay(pos, forward, out bool rayMetCar);
        if (curNode == null)
        {
            StopAtDeadEnd(blocked);
            return;
        }

        // The turn this frame would make, and the path from there: the machine and walkers in it stop the agent first.
        var toNode = Target(curNode, preNode) - pos;
        var rotation = TurnTowards(t.Rotation, toNode, dt);
        float free = FreeAhead(pos, rotation, MathF.Max(LookDistance(), LookAhead), out bool machineAhead);
        if (rayMetMachine && !machineAhead && MachineShape.Owns(rayMachine))
        {
            // The ray met the machine, but the path the agent is about to sweep (its turn, or along the machine's
            // side) does not: it is not in the way.
            rayMetMachine = false;
            if (!rayMetCar)
            {
                blocked = false;
                speed = speedBefore;
            }
        }
        if (free > 0f && SwingsIntoMachine(pos, t.Rotation, pos, rotation))
        {
            // Turning where it stands would swing the agent's tail into the machine: it keeps its heading and goes on
            // straight, slowly, while that keeps clear of the machine, and otherwise waits as for the machine ahead.
            rotation = t.Rotation;
            free = ComesNearerMachine(pos, rotation, pos + (forward * SqueezeStep), rotation) ? 0f : MathF.Min(free, SqueezeRoom);
            machineAhead = free <= 0f;
        }
        lastFree = machineAhead ? -free - 1f : free;
        if (free <= 0f)
        {
            speed = 0f;
            WaitInBlockedPath(pos, machineAhead, dt);
            return;
        }
        WatchTheWayAhead(pos, blocked, machineAhead, dt);
        EndDetour(pos, forward);
        if (!blocked && speed != defSpeed && !waitForMove && redStop is null)
        {
            MoveCar();
        }
        MakeWayForMachine();

        float limit = BrakeFor(free);
        if (WaitsAtLight(pos, forward, ref limit))
        {
            return;
        }
        Advance(pos, rotation, toNode, MathF.Min(speed, limit), dt);
        lastLimit = limit;
    }

    /// <summary>
    /// The agent's frame where it stands: backing off, yielding to the machine that came up against its front, or held
    /// by a collider in its way (and, after the wait, giving way). True when the frame ends there.
    /// </summary>
    private bool YieldsWhereItStands(float dt)
    {
        if (backLeft > 0f)
        {
            BackOff(dt);
            return true;
        }
        if (TouchesMachine(out bool machineInFront) && machineInFront)
        {
            // The machine came up against the agent's front: yield at once and back away, never push. (Touched from
            // behind, the agent simply drives on, away from it.)
            speed = 0f;
            blockedFor += dt;
            backLeft = MathF.Max(backLeft, 1f);
            BackOff(dt);
            return true;
        }
        if (playerCloseToCar && (!passHolders || HeldInTheWay()))
        {
            speed = 0f;
            // A car holding it from ahead is one it waits on: two cars holding each other are a knot.
            waitingOn = CarHolderAhead();
            WaitForMachine(dt);
            return true;
        }
        return false;
    }

    /// <summary>Counts the time the machine keeps the agent standing, and gives way once it has waited long enough.</summary>
    private void WaitForMachine(float dt)
    {
        blockedFor += dt;
        if (blockedFor > WaitBeforeGivingWay)
        {
            GiveWay();
        }
    }

    /// <summary>The look-ahead ray: whether something on it stops the agent, and whether that is another traffic car.</summary>
    private bool LookAlongRay(Vector3 pos, Vector3 forward, out bool rayMetCar)
    {
        hits.Clear();
        TrafficRays.All(pos + Vector3.UnitY, forward, LookAhead, Layers.All, true, hits);
        // Nearest first: the physics returns the hits in an order that can differ from run to run, and the car the
        // agent waits for is the first one on the ray.
        hits.Sort(NearerHit);
        bool blocked = FindObstacle(hits, false);
        rayMetCar = blocked && !rayMetMachine;
        for (int i = 0; i < hits.Count && !rayMetCar; i++)
        {
            rayMetCar = hits[i].Tag == TrafficCarTag && !hits[i].IsTrigger && !ReferenceEquals(hits[i].Transform, Transform) && hits[i].Object.GetComponent<CarAI>() is not null;
        }
        hits.Clear();
        return blocked;
    }

    private static readonly Comparison<TrafficHit> NearerHit = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Object.Name, b.Object.Name);

    /// <summary>A dead end: the spawner takes the agent back once the player is far enough away.</summary>
    private void StopAtDeadEnd(bool blocked)
    {
        if (!blocked && speed != defSpeed && !waitForMove)
        {
            MoveCar();
        }
        Owner.SetActive(false);
    }

    /// <summary>The rotation after this frame's turn towards <paramref name="toNode"/>.</summary>
    private Quaternion TurnTowards(Quaternion rotation, Vector3 toNode, float dt)
    {
        if (toNode.LengthSquared() <= 1e-12f)
        {
            return rotation;
        }
        var look = Angles.LookRotation(toNode, Vector3.UnitY);
        float f = dt * damping;
        return f >= 1f ? look : Quaternion.Slerp(rotation, look, f);
    }

    /// <summary>
    /// The path ahead ends at once: at the machine the agent waits and then gives way; at a walker in the car's way
    /// (standing on the road, waiting for the car to go first, or kept in place by the machine beside it) it waits
    /// and then goes round it.
    /// </summary>
    private void WaitInBlockedPath(Vector3 pos, bool machineAhead, float dt)
    {
        if (machineAhead)
        {
            WaitForMachine(dt);
        }
        else if (pathWalker is not null || TrafficCrowd.StandingWalkerNear(pos, carCollider is null ? 4f : carCollider.Size.Z + 1f))
        {
            WaitForWalker(dt);
        }
    }

    /// <summary>
    /// A walker in the car's way: after a while the car drives round it, or, when the walker in turn waits for a car
    /// that waits for this one, the ring's first one gives way. A walker that walks on soon is waited for longer; and
    /// when the car could not get round, the next time it gives way as in a knot.
    /// </summary>
    private void WaitForWalker(float dt)
    {
        waitingOn = pathWalker;
        walkerBlockedFor += dt;
        bool standing = pathWalker is null || pathWalker.Stands;
        if (walkerBlockedFor <= (standing ? WaitBeforeGivingWay : 2f * WaitBeforeGivingWay))
        {
            return;
        }
        walkerBlockedFor = 0f;
        if ((InKnot(out bool first) && first) || walkerTries > 0)
        {
            walkerTries = 0;
            UndoKnot();
        }
        else
        {
            roundBot = TryGoRound(RoundWalkerReach);
            walkerTries = roundBot ? 0 : 1;
        }
    }

    /// <summary>
    /// The path ahead is free for now: the ray may still meet the machine (the agent waits for it) or a standing car
    /// (it waits, and gives way in a knot); with nothing at all ahead the waits start again.
    /// </summary>
    private void WatchTheWayAhead(Vector3 pos, bool blocked, bool machineAhead, float dt)
    {
        walkerBlockedFor = 0f;
        walkerTries = 0;
        waitingOn = null;
        if (rayMetMachine)
        {
            WaitForMachine(dt);
        }
        else if (blocked && trafficCar is { } other && !other.IsMovingOn)
        {
            WaitBehindCar(other, dt);
        }
        else if (!machineAhead && !blocked)
        {
            carBlockedFor = 0f;
            blockedFor = 0f;
            if (knotTries > 0 && Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), new Vector2(knotAt.X, knotAt.Z)) > Sq(KnotClearance))
            {
                knotTries = 0;
            }
            if (MachineShape.Count == 0 || Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), MachineShape.Centre) > Sq(MachineShape.Radius + 25f))
            {
                // Well away from the machine, the next time it is in the way starts from waiting again.
                giveWayTries = 0;
            }
        }
    }

    /// <summary>
    /// Two cars that see each other (nose to nose in a junction), or a knot that has not come undone for long: one of
    /// them gives way as it would to the machine.
    /// </summary>
    private void WaitBehindCar(CarAI other, float dt)
    {
        waitingOn = other;
        if (QueuesAtLight(other))
        {
            // A queue at a red light, or behind a car that pauses, moves on by itself: nothing to give way to.
            carBlockedFor = 0f;
            return;
        }
        carBlockedFor += dt;
        bool knot = InKnot(out bool first);
        // A walker does not wait long for a car standing in its way (which may be waiting for it): it walks back.
        bool walker = Owner.Tag != TrafficCarTag;
        if ((knot && carBlockedFor > (first ? WaitBeforeGivingWay : 3f * WaitBeforeGivingWay)) || carBlockedFor > (walker ? WaitBeforeGivingWay : KnotSeconds))
        {
            // Among cars, backing off a little undoes the knot; the next time the car goes round, turns back, or
            // out of the player's sight goes home.
            carBlockedFor = 0f;
            UndoKnot();
        }
    }

    /// <summary>Back to the lane once the agent going round is past the machine, or its time for going round is up.</summary>
    private void EndDetour(Vector3 pos, Vector3 forward)
    {
        if (shift != 0f && ((!roundBot && PastMachine(pos, forward)) || Time.TimeSinceStart > shiftUntil))
        {
            shift = 0f;
            roundBot = false;
            passing = null;
        }
    }

    /// <summary>
    /// The machine comes on at the agent while it waits to drive on (a stop behind it, a wait after backing off): with
    /// its own way free, it drives off at once rather than let the machine run into it.
    /// </summary>
    private void MakeWayForMachine()
    {
        if (!waitForMove || redStop is not null || carCollider is null || MachineShape.Count == 0
            || MachineShape.Velocity.LengthSquared() < MachineComingPace * MachineComingPace)
        {
            return;
        }
        var pos = Transform.Position;
        if (Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), MachineShape.Centre) > Sq(MachineShape.Radius + carCollider.Size.Z + machineMargin)
            || MachineShape.OverlapAhead(Footprint.Of(carCollider, machineMargin)) <= 0f)
        {
            return;
        }
        waitForMove = false;
        speed = defSpeed;
    }

    /// <summary>Below this pace, m/s, the machine counts as standing: bots waiting beside it need not hurry off.</summary>
    private const float MachineComingPace = 0.3f;

    /// <summary>
    /// Turns and moves the agent by this frame's step of <paramref name="v"/> m/s, or, within the arrival radius of its
    /// node, arrives there: it pauses at an action node, waits at a red stop, and draws its next node. A turn that would
    /// swing its tail into the machine is not made: the agent waits as it would for the machine in its way.
    /// </summary>
    private void Advance(Vector3 pos, Quaternion rotation, Vector3 toNode, float v, float dt)
    {
        var t = Transform;
        bool arrives = toNode.LengthSquared() <= ArrivalRadius * ArrivalRadius;
        var to = arrives ? pos : pos + (Vector3.Transform(Vector3.UnitZ, rotation) * (v * dt));
        if (SwingsIntoMachine(pos, t.Rotation, to, rotation))
        {
            speed = 0f;
            lastFree = -1f;
            WaitForMachine(dt);
            return;
        }
        t.Rotation = rotation;
        if (!arrives)
        {
            t.Position = to;
            return;
        }
        var node = curNode!.GetComponent<Waypoint>();
        if (node is not null)
        {
            if (doesActions && node.actionNode)
            {
                StartPause();
            }
            if (node.trafficNode && node.redLight && !(passOnAmber && decidedStop == node))
            {
                // A red stop: wait here until the light turns green.
                redStop = node;
                speed = 0f;
            }
        }
        curNode = FindNewNode();
        newNode = null;
    }

    /// <summary>
    /// Whether the agent's whole box, moved from its pose now to <paramref name="to"/> turned by <paramref name="turned"/>,
    /// would come nearer the machine than <see cref="SwingMargin"/> and nearer than it is now (a car turning where it
    /// stands swings its tail sideways).
    /// </summary>
    private bool SwingsIntoMachine(Vector3 pos, Quaternion now, Vector3 to, Quaternion turned) => now != turned && ComesNearerMachine(pos, now, to, turned);

    /// <summary>Whether the agent's whole box, moved from its pose now to another, would come within <see cref="SwingMargin"/> of the machine and nearer than it is now.</summary>
    private bool ComesNearerMachine(Vector3 pos, Quaternion now, Vector3 to, Quaternion turned)
    {
        if (carCollider is null || MachineShape.Count == 0
            || Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), MachineShape.Centre) > Sq(MachineShape.Radius + carCollider.Size.Z + SwingMargin))
        {
            return false;
        }
        var half = carCollider.Size * 0.5f;
        var centre = carCollider.Center;
        float then = MachineShape.Overlap(Footprint.At(to + Vector3.Transform(centre, turned), turned, half, SwingMargin));
        return then > 0f && then > MachineShape.Overlap(Footprint.At(pos + Vector3.Transform(centre, now), now, half, SwingMargin)) + 1e-3f;
    }

    /// <summary>How near the machine a turning agent's tail may swing, when it does not come nearer than it was.</summary>
    private const float SwingMargin = 0.1f;

    /// <summary>The step ahead a car that cannot turn yet tests before it goes on straight, metres.</summary>
    private const float SqueezeStep = 0.2f;

    /// <summary>The free path a car that cannot turn yet counts on going straight: it goes at a walking pace.</summary>
    private const float SqueezeRoom = 0.4f;

    /// <summary>
    /// Gives way in a knot of bots, or behind bots that have stood in its way for long, as it would to the machine: a
    /// walker walks back; otherwise the agent backs off a little the first time, and the next time goes round what
    /// stands ahead of it, or out of the player's sight goes home, or in sight turns back to a free lane the other way
    /// (or, with nothing else left, backs off again).
    /// </summary>
    private void UndoKnot()
    {
        if (Owner.Tag != TrafficCarTag && TryTurnBack())
        {
            return;
        }
        knotTries++;
        knotAt = Transform.Position;
        if (knotTries == 1 && RoomBehind())
        {
            backLeft = backOffDistance;
            return;
        }
        if (waitingOn is { } ahead && TryGoRoundBot(ahead))
        {
            return;
        }
        if ((!SeenByPlayer() && GoHome()) || TryTurnBack())
        {
            return;
        }
        if (RoomBehind())
        {
            backLeft = backOffDistance;
            return;
        }
        cannotGiveWay = true;
    }

    /// <summary>Goes round a bot standing ahead: far enough past it to be clear of it, back in the lane after the time that takes.</summary>
    private bool TryGoRoundBot(CarAI ahead)
    {
        var d = ahead.Transform.Position - Transform.Position;
        float reach = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)) + (ahead.carCollider?.Size.Z ?? 1f) + (carCollider?.Size.Z ?? 1f) + 2f;
        roundBot = TryGoRound(reach);
        passing = roundBot ? ahead : null;
        return roundBot;
    }

    /// <summary>
    /// Whether the standing cars ahead, each held up by the next, come back round to this one (two nose to nose in a
    /// junction, or a ring of cars across it): none of them can go on until one gives way. <paramref name="first"/>
    /// tells whether this car is the ring's one to give way first.
    /// </summary>
    private bool InKnot(out bool first)
    {
        first = true;
        var c = waitingOn;
        for (int i = 0; i < 8 && c is not null; i++)
        {
            if (ReferenceEquals(c, this))
            {
                return true;
            }
            if (c.IsMovingOn || c.waitingOn is null || c.redStop is not null || c.Paused || !c.Owner.ActiveInHierarchy)
            {
                return false;
            }
            if (GivesWayBefore(c, this) && !c.cannotGiveWay)
            {
                // (One that tried and found no way to give way leaves it to the next.)
                first = false;
            }
            c = c.waitingOn;
        }
        return false;
    }

    /// <summary>Whether the standing cars ahead, each waiting for the next, end at one that waits at a red light or pauses.</summary>
    private static bool QueuesAtLight(CarAI ahead)
    {
        var c = ahead;
        for (int i = 0; i < 8 && c is not null; i++)
        {
            if (c.redStop is not null || c.Paused)
            {
                return true;
            }
            c = c.waitingOn;
        }
        return false;
    }

    /// <summary>In a knot, walkers give way first (they step aside most easily), and otherwise the order of the names.</summary>
    private static bool GivesWayBefore(CarAI a, CarAI b)
    {
        bool aWalks = a.Owner.Tag != TrafficCarTag, bWalks = b.Owner.Tag != TrafficCarTag;
        return aWalks != bWalks ? aWalks : string.CompareOrdinal(a.Owner.Name, b.Owner.Name) < 0;
    }

    /// <summary>How far ahead the agent looks for the player's machine and walkers: its stopping distance and some room.</summary>
    private float LookDistance() => (defSpeed * defSpeed / (2f * Braking)) + machineMargin + 1.5f;

    /// <summary>The fastest the agent may go with <paramref name="free"/> metres of free path before it.</summary>
    private static float BrakeFor(float free) => free >= float.MaxValue ? float.MaxValue : MathF.Sqrt(2f * Braking * MathF.Max(0f, free));

    /// <summary>
    /// Red lights: a stop line ahead that is red slows the agent to stop at it, unless it turned amber when the agent
    /// was too near to stop, and an agent standing at its stop line waits there until green. True while it waits.
    /// </summary>
    private bool WaitsAtLight(Vector3 pos, Vector3 forward, ref float limit)
    {
        if (redStop is not null)
        {
            if (redStop.redLight && redStop.Owner.ActiveInHierarchy)
            {
                speed = 0f;
                return true;
            }
            redStop = null;
            speed = defSpeed;
        }
        var stop = curNode!.GetComponent<Waypoint>();
        if (stop is null || !stop.trafficNode)
        {
            // Short of a line it reached before the light turned red, the agent does not go across it on red.
            var last = preNode?.GetComponent<Waypoint>();
            // (Measured along the lane, not the agent's heading, which a turn has already changed.)
            if (last is { trafficNode: true, redLight: true, amberLight: false } && Vector3.Dot(last.Transform.Position - pos, last.Transform.Forward) > 0.5f)
            {
                redStop = last;
                return true;
            }
            return false;
        }
        if (!stop.redLight)
        {
            decidedStop = null;
            passOnAmber = false;
            return false;
        }
        // A long car stops with its nose short of the line, further back than the arrival radius.
        float stopAt = MathF.Max(ArrivalRadius, ((carCollider?.Size.Z ?? 0f) * 0.5f) + 0.5f);
        float toLine = Vector3.Distance(pos, stop.Transform.Position) - stopAt;
        if (decidedStop != stop)
        {
            // The first look at this light since it left green: too near to stop on amber means going on.
            decidedStop = stop;
            float v = MathF.Max(speed, 0f);
            // Going on needs the line crossed while still amber.
            float crossIn = v > 0.1f ? (toLine + stopAt) / v : float.MaxValue;
            passOnAmber = stop.amberLight && toLine < v * v / (2f * Braking) && Time.TimeSinceStart + crossIn < stop.amberUntil;
        }
        if (passOnAmber && !stop.amberLight && toLine > Sq(MathF.Max(speed, 0f)) / (2f * Braking))
        {
            // Held up on its way across, the car is still short of the line when the light turns red: it stops.
            passOnAmber = false;
        }
        if (!passOnAmber)
        {
            limit = MathF.Min(limit, MathF.Sqrt(2f * Braking * MathF.Max(0f, toLine)));
        }
        return false;
    }

    /// <summary>Where the agent steers for a node: the node itself, or beside it while going round the machine.</summary>
    private Vector3 Target(SceneObject node, SceneObject? from)
    {
        var p = node.Transform.Position;
        if (shift == 0f)
        {
            return p;
        }
        var along = from is null ? Transform.Forward : p - from.Transform.Position;
        along.Y = 0f;
        if (along.LengthSquared() < 1e-6f)
        {
            along = Transform.Forward;
        }
        along = Vector3.Normalize(along);
        return p + (new Vector3(along.Z, 0f, -along.X) * shift);
    }

    /// <summary>
    /// Free metres along the path the agent is about to sweep, from the pose it takes this frame: its box (grown by
    /// the margin) is carried along its turns towards its node and the next, and the first pose that meets the
    /// player's machine, or, for a car, a walker, ends the free path. 0 means this frame's own move would already meet
    /// one; <see cref="float.MaxValue"/> that nothing is in reach.
    /// </summary>
    private float FreeAhead(Vector3 pos, Quaternion rotation, float reach, out bool machine)
    {
        machine = false;
        pathWalker = null;
        if (carCollider is null || curNode == null)
        {
            return float.MaxValue;
        }
        bool isCar = Owner.Tag == TrafficCarTag;
        bool nearMachine = MachineShape.Count > 0
            && Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), MachineShape.Centre) < Sq(reach + MachineShape.Radius + 4f);
        bool nearWalker = isCar && TrafficCrowd.AnyWalkerNear(pos, reach + 4f);
        if (!nearMachine && !nearWalker)
        {
            return float.MaxValue;
        }
        var sweep = new PathSweep(pos, rotation, curNode, preNode, carCollider);
        var (inMachineWay, standing) = nearMachine ? StandingByMachine(sweep) : (false, 0f);
        var walkersNow = nearWalker ? sweep.GroundBeside() : default;
        float turnPerMetre = damping / MathF.Max(defSpeed, 0.5f);
        for (float s = 0f; s <= reach; s += SweepStep)
        {
            if (s > 0f && !Advance(ref sweep, turnPerMetre))
            {
                break;
            }
            // The first pose is the agent's front half only: a machine or a walker right behind it (close up in the
            // queue) is not in its way.
            bool first = s == 0f;
            if (nearMachine && ComesNearer(sweep.Print(first, machineMargin), inMachineWay, standing))
            {
                machine = true;
                return MathF.Max(0f, s - SweepStep);
            }
            if (nearWalker && TrafficCrowd.WalkerIn(sweep.Print(first, WalkerMargin), this, walkersNow, out pathWalker))
            {
                return MathF.Max(0f, s - SweepStep);
            }
        }
        return float.MaxValue;
    }

    /// <summary>Metres between the poses of the sweep along the path.</summary>
    private const float SweepStep = 0.75f;

    /// <summary>
    /// Where the agent stands against the machine before it moves. Already in the way of a machine coming on (any
    /// part of it), it gets out of it rather than stand there; already nearer the machine than the margin (beside it,
    /// or just past its corner), it may move as long as it does not come nearer: along the machine's side or away.
    /// </summary>
    private (bool InWay, float Standing) StandingByMachine(in PathSweep at)
    {
        var whole = at.Print(false, machineMargin);
        float ahead = MachineShape.OverlapAhead(whole);
        bool inWay = ahead > 0f;
        return (inWay, inWay ? MachineShape.Overlap(whole) : ahead);
    }

    /// <summary>Whether a pose of the sweep reaches deeper into the machine's margin than where the agent stands.</summary>
    private static bool ComesNearer(in Footprint print, bool inMachineWay, float standing)
    {
        float into = inMachineWay ? MachineShape.Overlap(print) : MachineShape.OverlapAhead(print);
        return into > 0f && into > standing + ComingNearer;
    }

    /// <summary>
    /// Carries the sweep one step along the path, turning towards its node as the agent will and taking the next node
    /// on arrival; false at the path's end.
    /// </summary>
    private bool Advance(ref PathSweep sweep, float turnPerMetre)
    {
        var to = Target(sweep.Node, sweep.From) - sweep.Position;
        to.Y = 0f;
        if (to.LengthSquared() <= ArrivalRadius * ArrivalRadius)
        {
            upcoming ??= sweep.Node == curNode ? PeekNext() : null;
            var next = sweep.Node == curNode ? upcoming : null;
            if (next == null)
            {
                return false;
            }
            sweep.From = sweep.Node;
            sweep.Node = next;
            to = Target(sweep.Node, sweep.From) - sweep.Position;
            to.Y = 0f;
        }
        if (to.LengthSquared() > 1e-8f)
        {
            sweep.Rotation = Quaternion.Slerp(sweep.Rotation, Angles.LookRotation(to, Vector3.UnitY), MathF.Min(1f, SweepStep * turnPerMetre));
        }
        sweep.Position += Vector3.Transform(Vector3.UnitZ, sweep.Rotation) * SweepStep;
        return true;
    }

    /// <summary>One pose of the agent's box carried along its path, with the nodes it steers between.</summary>
    private struct PathSweep(Vector3 position, Quaternion rotation, SceneObject node, SceneObject? from, BoxCollider box)
    {
        private readonly Vector3 half = box.Size * 0.5f;
        private readonly Vector3 centre = box.Center;

        public Vector3 Position = position;
        public Quaternion Rotation = rotation;
        public SceneObject Node = node;
        public SceneObject? From = from;

        /// <summary>The box here grown by a margin, or only its front half (the first pose).</summary>
        public readonly Footprint Print(bool frontHalf, float margin) => frontHalf
            ? Footprint.At(Position + Vector3.Transform(centre + new Vector3(0, 0, half.Z * 0.5f), Rotation), Rotation, new Vector3(half.X, half.Y, half.Z * 0.5f), margin)
            : Footprint.At(Position + Vector3.Transform(centre, Rotation), Rotation, half, margin);

        /// <summary>The ground beside and behind the car, up to its nose: a walker there is beside it, not ahead.</summary>
        public readonly Footprint GroundBeside() =>
            Footprint.At(Position + Vector3.Transform(centre - new Vector3(0, 0, WalkerMargin * 0.5f), Rotation), Rotation,
                new Vector3(half.X + WalkerMargin, half.Y, half.Z + (WalkerMargin * 0.5f)));
    }

    /// <summary>The next node drawn now, as the arrival will take it; none at a dead end.</summary>
    private SceneObject? PeekNext()
    {
        var exits = curNode?.GetComponent<Waypoint>()?.possibleNodes;
        if (exits is null || exits.Length == 0)
        {
            return null;
        }
        for (int draw = 0; draw < 10; draw++)
        {
            var n = exits[Rand.Range(0, exits.Length)];
            if (n != null && !(dontBackTrack && n == preNode) && !(n == turnedFrom && draw < 9))
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>How much deeper into the machine's margin a pose must reach than where the agent stands to count as coming nearer.</summary>
    private const float ComingNearer = 0.02f;

    /// <summary>Room a car's path keeps round a walker.</summary>
    private const float WalkerMargin = 0.25f;

    private static float Sq(float v) => v * v;

    /// <summary>Whether the agent's own box touches the player's machine now.</summary>
    private bool TouchesMachine(out bool inFront)
    {
        inFront = false;
        if (carCollider is null || MachineShape.Count == 0)
        {
            return false;
        }
        var pos = Transform.Position;
        if (Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), MachineShape.Centre) > Sq(MachineShape.Radius + 6f))
        {
            return false;
        }
        if (MachineShape.Overlap(Footprint.Of(carCollider, 0.05f)) <= 0f)
        {
            return false;
        }
        // In front: the touch is on the front half of the agent's box.
        var t = Transform;
        var front = Footprint.At(t.Position + Vector3.Transform(carCollider.Center + new Vector3(0, 0, carCollider.Size.Z * 0.25f), t.Rotation),
            t.Rotation, new Vector3(carCollider.Size.X * 0.5f, carCollider.Size.Y * 0.5f, carCollider.Size.Z * 0.25f), 0.05f);
        inFront = MachineShape.Overlap(front) > 0f;
        return true;
    }

    /// <summary>Whether the machine is behind the agent, so one going round it goes back to its lane.</summary>
    private bool PastMachine(Vector3 pos, Vector3 forward)
    {
        if (MachineShape.Count == 0)
        {
            return true;
        }
        var c = MachineShape.Centre;
        if (Vector2.DistanceSquared(c, new Vector2(pos.X, pos.Z)) > Sq(MachineShape.Radius + 20f))
        {
            return true;
        }
        float behind = -((c.X - pos.X) * forward.X + ((c.Y - pos.Z) * forward.Z));
        return behind > MachineShape.Radius + (carCollider?.Size.Z ?? 2f);
    }

    /// <summary>
    /// The agent has stood in the machine's way (or been held) long enough: first it backs off a little, then it goes
    /// round on whichever side is free, or turns back, and when none of that is possible and the player cannot see it,
    /// it goes back to the pool.
    /// </summary>
    private void GiveWay()
    {
        blockedFor = 0f;
        if (playerCloseToCar && !passHolders && !HeldInTheWay())
        {
            passHolders = true;
            return;
        }
        giveWayTries++;
        if (TryTurnOff())
        {
            return;
        }
        if (giveWayTries == 1 && RoomBehind())
        {
            backLeft = backOffDistance;
            return;
        }
        // When the last give-way left the agent standing where it was all through the wait (a way round that found
        // it past the machine at once, a turn back while the machine still holds it), it does not try that again: a
        // walker turns back, and otherwise the agent backs off first.
        bool stuck = stillFor > 1.5f * WaitBeforeGivingWay;
        if (stuck && Owner.Tag != TrafficCarTag && TryTurnBack())
        {
            return;
        }
        if (stuck && RoomBehind())
        {
            backLeft = backOffDistance;
            return;
        }
        if ((!stuck && TryGoRound(0f)) || TryTurnBack())
        {
            return;
        }
        if (!SeenByPlayer() && GoHome())
        {
            return;
        }
        if (RoomBehind())
        {
            backLeft = backOffDistance;
            return;
        }
        cannotGiveWay = true;
    }

    /// <summary>
    /// In a junction whose exit the agent was taking is blocked by the machine, it takes another exit of the same
    /// junction whose way is clear of the machine, as a driver would turn off rather than wait.
    /// </summary>
    private bool TryTurnOff()
    {
        if (Owner.Tag != TrafficCarTag || curNode == null || preNode == null || Managers.Bots is not { } spawner || MachineShape.Count == 0)
        {
            return false;
        }
        var t = Transform;
        FreeAhead(t.Position, t.Rotation, MathF.Max(LookDistance(), LookAhead), out bool machineInWay);
        if (!machineInWay && !SwingsIntoMachine(t.Position, t.Rotation, t.Position, TurnTowards(t.Rotation, Target(curNode, preNode) - t.Position, Time.DeltaTime)))
        {
            // Not the machine but something else holds it up: another exit would not help.
            return false;
        }
        if (TryExitsOf(preNode))
        {
            return true;
        }
        // Half way through a turn: the exits of the stop line the turn began at.
        foreach (var n in spawner.nodes)
        {
            if (n != null && n != preNode && n.Layer == preNode.Layer && n.GetComponent<Waypoint>() is { } wp
                && Array.IndexOf(wp.possibleNodes, preNode) >= 0 && TryExitsOf(n))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes an exit of <paramref name="entry"/> other than the one the agent heads for, ahead of it and clear of the machine.</summary>
    private bool TryExitsOf(SceneObject entry)
    {
        if (entry.GetComponent<Waypoint>() is not { possibleNodes.Length: > 1 } wp)
        {
            return false;
        }
        var t = Transform;
        SceneObject? keepNode = curNode, keepFrom = preNode;
        foreach (var e in wp.possibleNodes)
        {
            if (e == null || e == keepNode || e == keepFrom || Vector3.Dot(e.Transform.Position - t.Position, t.Forward) <= 0f)
            {
                continue;
            }
            curNode = e;
            preNode = entry;
            upcoming = null;
            FreeAhead(t.Position, t.Rotation, MathF.Max(LookDistance(), LookAhead), out bool machine);
            if (!machine && !SwingsIntoMachine(t.Position, t.Rotation, t.Position, TurnTowards(t.Rotation, Target(e, entry) - t.Position, Time.DeltaTime)))
            {
                shift = 0f;
                return true;
            }
        }
        curNode = keepNode;
        preNode = keepFrom;
        upcoming = null;
        return false;
    }

    /// <summary>Goes back to the pool through the spawner; false when the spawner does not have the agent out.</summary>
    private bool GoHome()
    {
        if (Managers.Bots is not { } spawner)
        {
            return false;
        }
        foreach (var n in spawner.objects_spawned)
        {
            if (ReferenceEquals(n.NPC, this))
            {
                spawner.ReturnInPull(n);
                return true;
            }
        }
        return false;
    }

    /// <summary>Backs straight off while the way behind is clear.</summary>
    private void BackOff(float dt)
    {
        speed = 0f;
        float d = MathF.Min(backLeft, BackingSpeed * dt);
        var t = Transform;
        var back = t.Position - (t.Forward * d);
        if (carCollider is null || Blocked(Footprint.At(back + Vector3.Transform(carCollider.Center, t.Rotation), t.Rotation, carCollider.Size * 0.5f)))
        {
            backLeft = 0f;
            return;
        }
        t.Position = back;
        backLeft -= d;
        if (backLeft <= 1e-4f)
        {
            backLeft = 0f;
            // After backing off the agent waits a moment before it looks again.
            waitForMove = true;
            resumeAt = Time.TimeSinceStart + ResumeDelay;
        }
    }

    /// <summary>
    /// Whether the agent, moving from where it stands into a footprint, would come nearer another bot or the machine.
    /// A bot or the machine it already touches blocks it only where the footprint reaches deeper into it: two cars
    /// wedged against each other can always back apart.
    /// </summary>
    private bool Blocked(in Footprint print)
    {
        var own = Footprint.Of(carCollider!);
        if (TrafficCrowd.AnyComingNearer(own, print, this))
        {
            return true;
        }
        float then = MachineShape.Overlap(print);
        return then > 0f && then >= MachineShape.Overlap(own);
    }

    private bool RoomBehind()
    {
        if (RoomBehindItself())
        {
            return true;
        }
        // A car standing close behind, facing the same way, that has room behind itself backs up first, so that this
        // one can back off the next time it gives way.
        var t = Transform;
        if (Owner.Tag == TrafficCarTag && TrafficCrowd.AnyIn(BackPrint(), this, out var behind) && behind is { backLeft: <= 0f }
            && behind.Owner.Tag == TrafficCarTag && !behind.IsMovingOn && Vector3.Dot(behind.Transform.Forward, t.Forward) > 0.5f
            && behind.RoomBehindItself())
        {
            behind.backLeft = backOffDistance;
        }
        return false;
    }

    /// <summary>Whether the agent could back off without meeting another bot or coming nearer the machine.</summary>
    private bool RoomBehindItself() => carCollider is not null && !Blocked(BackPrint());

    /// <summary>The ground the agent's box covers after backing off a little.</summary>
    private Footprint BackPrint()
    {
        var t = Transform;
        var back = t.Position - (t.Forward * MathF.Min(backOffDistance, 1.5f));
        return Footprint.At(back + Vector3.Transform(carCollider!.Center, t.Rotation), t.Rotation, carCollider.Size * 0.5f);
    }

    /// <summary>Goes round the machine on the first side whose path is clear of it, of walkers and of other bots.</summary>
    private bool TryGoRound(float reach)
    {
        if (curNode == null || (reach <= 0f && MachineShape.Count == 0))
        {
            return false;
        }
        var t = Transform;
        if (reach <= 0f)
        {
            reach = Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), MachineShape.Centre) + MachineShape.Radius + 4f;
        }
        float keep = shift;
        foreach (float side in RoundSides)
        {
            shift = side * roundShift;
            float free = FreeAhead(t.Position, t.Rotation, reach, out _);
            if (free >= float.MaxValue && !CrowdOnPath(reach) && (Owner.Tag != TrafficCarTag || OnCarriageway(reach)))
            {
                // Back to the lane once past the machine, or after the time it takes to pass it anyway.
                shiftUntil = Time.TimeSinceStart + 3f + (reach / MathF.Max(defSpeed, 0.5f));
                return true;
            }
        }
        shift = keep;
        return false;
    }

    private static readonly float[] RoundSides = [-1f, 1f, -1.4f, 1.4f, -1.8f, 1.8f];

    /// <summary>
    /// Whether the straight way ahead, shifted sideways by the current shift, keeps to the carriageway: every few metres
    /// its middle lies near a lane of the network (the other lane of the street, or a turn through a junction), or at
    /// least far from any walkers' path (the sidewalk over the kerb, and the blocks behind it).
    /// </summary>
    private bool OnCarriageway(float reach)
    {
        if (Managers.Bots is not { } spawner || curNode == null)
        {
            return false;
        }
        var t = Transform;
        var side = t.Right * shift;
        for (float s = 0f; s <= reach; s += 3f)
        {
            var p = t.Position + side + (t.Forward * s);
            var q = new Vector2(p.X, p.Z);
            if (!NearPath(spawner.nodes, curNode.Layer, true, q, OffLaneReach) && NearPath(spawner.nodes, curNode.Layer, false, q, SidewalkReach))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How far from a lane's middle line a car going round may drive.</summary>
    private const float OffLaneReach = 1.2f;

    /// <summary>How far from the walkers' paths the ground may be counted as sidewalk or beyond it (a yard, a block).</summary>
    private const float SidewalkReach = 8f;

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="reach"/> of a link of the network on <paramref name="layer"/> (or, with <paramref name="onLayer"/> false, on any other layer).</summary>
    private static bool NearPath(SceneObject[] nodes, int layer, bool onLayer, Vector2 p, float reach)
    {
        foreach (var n in nodes)
        {
            if (n == null || (n.Layer == layer) != onLayer)
            {
                continue;
            }
            var a3 = n.Transform.Position;
            var a = new Vector2(a3.X, a3.Z);
            if (Vector2.DistanceSquared(a, p) > 30f * 30f || n.GetComponent<Waypoint>() is not { } wp)
            {
                continue;
            }
            foreach (var e in wp.possibleNodes)
            {
                if (e == null)
                {
                    continue;
                }
                var b3 = e.Transform.Position;
                var ab = new Vector2(b3.X, b3.Z) - a;
                float len = ab.LengthSquared();
                float k = len < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
                if (Vector2.DistanceSquared(a + (ab * k), p) <= reach * reach)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether another bot stands on the straight way ahead, shifted sideways by the current shift.</summary>
    private bool CrowdOnPath(float reach)
    {
        if (carCollider is null)
        {
            return false;
        }
        var t = Transform;
        var side = t.Right * shift;
        for (float s = 1f; s <= reach; s += 1.5f)
        {
            var p = t.Position + side + (t.Forward * s);
            if (TrafficCrowd.AnyIn(Footprint.At(p + Vector3.Transform(carCollider.Center, t.Rotation), t.Rotation, carCollider.Size * 0.5f), this))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Turns back: a walker walks back the way it came, a car takes the nearest node of a lane running the other way.
    /// </summary>
    private bool TryTurnBack()
    {
        var t = Transform;
        var forward = t.Forward;
        SceneObject? best = null;
        if (Owner.Tag != TrafficCarTag)
        {
            // Back the way it came; but a node whose one way on is the way given up (the start of a street
            // crossing, whose only exit is the far side) would send the walker straight back, so it takes the
            // nearest node behind it that leads elsewhere (the walk along the kerb, or the crossing's other lane).
            best = LeadsElsewhere(preNode) ? preNode : NearestWayBack(t.Position, forward);
        }
        else if (Managers.Bots is { } spawner && curNode != null)
        {
            float bestSqr = 14f * 14f;
            foreach (var n in spawner.nodes)
            {
                if (n == null || n.Layer != curNode.Layer)
                {
                    continue;
                }
                var d = n.Transform.Position - t.Position;
                float dsq = d.LengthSquared();
                if (dsq < bestSqr && dsq > 4f && Vector3.Dot(n.Transform.Forward, forward) < -0.7f && Vector3.Dot(d, forward) < 2f
                    && !TrafficCrowd.AnyIn(Footprint.At(n.Transform.Position, n.Transform.Rotation, new Vector3(2f, 2f, 4f)), this))
                {
                    bestSqr = dsq;
                    best = n;
                }
            }
        }
        if (best == null || best == curNode)
        {
            return false;
        }
        turnedFrom = curNode;
        curNode = best;
        preNode = null;
        upcoming = null;
        shift = 0f;
        return true;
    }

    /// <summary>Whether a node has an exit other than the agent's current node.</summary>
    private bool LeadsElsewhere(SceneObject? node)
    {
        if (node == null || node.GetComponent<Waypoint>() is not { } wp)
        {
            return false;
        }
        foreach (var e in wp.possibleNodes)
        {
            if (e != null && e != curNode)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The nearest node of the agent's network, not ahead of it and within a few metres, that leads elsewhere than its current node.</summary>
    private SceneObject? NearestWayBack(Vector3 pos, Vector3 forward)
    {
        if (Managers.Bots is not { } spawner || curNode == null)
        {
            return null;
        }
        SceneObject? best = null;
        float bestSqr = 10f * 10f;
        foreach (var n in spawner.nodes)
        {
            if (n == null || n == curNode || n.Layer != curNode.Layer)
            {
                continue;
            }
            var d = n.Transform.Position - pos;
            float dsq = d.LengthSquared();
            if (dsq < bestSqr && Vector3.Dot(d, forward) < 0.5f && LeadsElsewhere(n))
            {
                bestSqr = dsq;
                best = n;
            }
        }
        return best;
    }

    /// <summary>Whether the player could see the agent: in front of the camera and not far from it.</summary>
    private bool SeenByPlayer()
    {
        var pos = Transform.Position;
        if (Heavyworks.Engine.Rendering.Camera.MainOf(Scene.Runtime) is { } cam)
        {
            var d = pos - cam.Transform.Position;
            return d.LengthSquared() < 90f * 90f && Vector3.Dot(d, cam.Transform.Forward) > 0f;
        }
        return MachineShape.Count > 0 && Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), MachineShape.Centre) < 40f * 40f;
    }

    protected override void OnTriggerBegin(Collider other) => TouchBegin(other.Owner, other.IsTrigger);

    protected override void OnTriggerEnd(Collider other) => TouchEnd(other.Owner, other.IsTrigger);

    protected override void OnAfterFrame()
    {
        // Runs after the frame's routines, where a pause routine and then a resume routine would have ended.
        for (int i = 0; i < pauseUntil.Length; i++)
        {
            if (pauseUntil[i] >= 0 && Time.TimeSinceStart >= pauseUntil[i] - 1e-4)
            {
                pauseUntil[i] = -1;
                speed = 2f;
            }
        }
        if (waitForMove && Time.TimeSinceStart >= resumeAt)
        {
            waitForMove = false;
            speed = defSpeed;
        }
        var at = Transform.Position;
        float dt = Time.DeltaTime;
        stillFor = Vector3.DistanceSquared(at, lastAt) < Sq(StillPace * dt) ? stillFor + dt : 0f;
        if (stillFor == 0f)
        {
            cannotGiveWay = false;
        }
        lastAt = at;
    }

    /// <summary>Below this pace, m/s, the agent counts as standing still.</summary>
    private const float StillPace = 0.1f;

    protected override void OnDisabled()
    {
        // Pending resumes and pauses end with the agent, as routines would, and so do its holds: no end contact
        // comes for a trigger switched off, and an agent given back to the pool comes out of it free.
        ForgetState();
    }

    /// <summary>A collider entered one of the agent's triggers: a solid part of the player's machine or of a traffic car holds the agent.</summary>
    internal void TouchBegin(SceneObject other, bool otherIsTrigger)
    {
        if (!Holds(other, otherIsTrigger))
        {
            return;
        }
        if (holderCount < holders.Length)
        {
            holders[holderCount++] = other;
        }
        playerCloseToCar = true;
    }

    /// <summary>Such a collider left: it holds the agent no more; others still inside hold it on.</summary>
    internal void TouchEnd(SceneObject other, bool otherIsTrigger)
    {
        if (!Holds(other, otherIsTrigger))
        {
            return;
        }
        for (int i = 0; i < holderCount; i++)
        {
            if (ReferenceEquals(holders[i], other))
            {
                RemoveHolder(i);
                break;
            }
        }
        if (holderCount == 0)
        {
            playerCloseToCar = false;
            passHolders = false;
            blockedFor = 0f;
        }
    }

    /// <summary>
    /// Whether one of the colliders that hold the agent is in its way: a traffic car whose box reaches into the ground
    /// just ahead of the agent's nose, or the machine when the path the agent is about to sweep meets it. A car that
    /// touches the agent from beside or behind, or a machine standing beside it, does not keep it from driving on.
    /// </summary>
    private bool HeldInTheWay()
    {
        if (carCollider is null)
        {
            return true;
        }
        var t = Transform;
        var ahead = HoldPrint();
        for (int i = 0; i < holderCount; i++)
        {
            var h = holders[i];
            if (h is null)
            {
                continue;
            }
            if (h.Tag == PlayerTag)
            {
                if (curNode == null || FreeAhead(t.Position, t.Rotation, LookAhead, out bool machine) < HoldReach && machine)
                {
                    return true;
                }
            }
            else if (h.GetComponentInChildren<BoxCollider>() is { } box && Footprint.Overlap(Footprint.Of(box), ahead) > 0f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The ground just ahead of the agent's nose, where a holder keeps it standing.</summary>
    private Footprint HoldPrint()
    {
        var t = Transform;
        var half = carCollider!.Size * 0.5f;
        return Footprint.At(t.Position + Vector3.Transform(carCollider.Center + new Vector3(0f, 0f, half.Z + (HoldReach * 0.5f)), t.Rotation),
            t.Rotation, new Vector3(half.X, half.Y, HoldReach * 0.5f));
    }

    /// <summary>The traffic car among the agent's holders that stands just ahead of its nose, if any.</summary>
    private CarAI? CarHolderAhead()
    {
        if (carCollider is null)
        {
            return null;
        }
        var ahead = HoldPrint();
        for (int i = 0; i < holderCount; i++)
        {
            if (holders[i] is { } h && h.Tag != PlayerTag && h.GetComponent<CarAI>() is { CarCollider: { } box } car
                && Footprint.Overlap(Footprint.Of(box), ahead) > 0f)
            {
                return car;
            }
        }
        return null;
    }

    /// <summary>Metres ahead of its nose in which a holder keeps the agent standing.</summary>
    private const float HoldReach = 2.5f;

    /// <summary>A holder that was switched off, destroyed or taken far away (back to the pool) sends no end contact: it is dropped here.</summary>
    private void DropGoneHolders()
    {
        if (holderCount == 0)
        {
            return;
        }
        var pos = Transform.Position;
        for (int i = holderCount - 1; i >= 0; i--)
        {
            var h = holders[i];
            if (h == null || !h.ActiveInHierarchy || Vector3.DistanceSquared(h.Transform.Position, pos) > 30f * 30f)
            {
                RemoveHolder(i);
            }
        }
        if (holderCount == 0)
        {
            playerCloseToCar = false;
            passHolders = false;
        }
    }

    private void RemoveHolder(int i)
    {
        holders[i] = holders[--holderCount];
        holders[holderCount] = null;
    }

    /// <summary>Raises <see cref="OnDestroy"/> (for whatever destroys the bot in play).</summary>
    public void RaiseDestroy() => OnDestroy?.Invoke(this);

    /// <summary>Raises <see cref="OnDetached"/> (the bot died).</summary>
    public void RaiseDetached() => OnDetached?.Invoke(this);

    /// <summary>Raises <see cref="OnAttached"/> (the bot was eaten).</summary>
    public void RaiseAttached() => OnAttached?.Invoke(this);

    private bool Holds(SceneObject other, bool otherIsTrigger)
    {
        if (otherIsTrigger || (other.Tag != PlayerTag && other.Tag != TrafficCarTag))
        {
            return false;
        }
        // The agent's own body never holds it.
        for (var p = other.Transform; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, Transform))
            {
                return false;
            }
        }
        return true;
    }
}
