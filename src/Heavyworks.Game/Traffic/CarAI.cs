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
#pragma warning disable CS0169, IDE0044, IDE0051 // the agent's rigid body slot: carried with the model, never set or read
    private PhysicsBody? rb;
#pragma warning restore CS0169, IDE0044, IDE0051

    /// <summary>Seconds from a clear way to driving on.</summary>
    public const float ResumeDelay = 2f;

    /// <summary>Seconds from a spawn to the box collider coming on.</summary>
    public const float BoxDelay = 1f;

    private readonly List<TrafficHit> hits = [];
    private double boxAt = -1;
    private float resumeAt;
    private readonly double[] pauseUntil = [-1, -1];

    /// <summary>The cruising speed the agent returns to after a stop.</summary>
    internal float DefSpeed => defSpeed;

    internal bool WaitForMove => waitForMove;

    internal bool PlayerCloseToCar => playerCloseToCar;

    internal CarAI? TrafficCar => trafficCar;

    internal BoxCollider? CarCollider => carCollider;

    internal BotWalkAnimation? Anim => anim;

    /// <summary>
    /// Starts the agent where the spawner put it: nearest node, city speed, box collider off for 1 s. (A timer rather
    /// than a delayed call, so that the city's many spawns allocate nothing; it ends with the agent, as the call would.)
    /// </summary>
    public void Init()
    {
        curNode = FindStartNode();
        anim = GetComponent<BotWalkAnimation>();
        inCity = true;
        defSpeed = speed = citySpeed;
        carCollider = GetComponentInChildren<BoxCollider>();
        if (carCollider is not null)
        {
            carCollider.Enabled = false;
        }
        boxAt = Time.ScaledClock + BoxDelay;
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
        for (int draw = 0; draw < 10 && newNode == null && possibleNodes.Length > 0; draw++)
        {
            newNode = possibleNodes[Rand.Range(0, possibleNodes.Length)];
            if (dontBackTrack && newNode == preNode)
            {
                newNode = null;
            }
        }
        preNode = curNode;
        return newNode == null ? null : newNode;
    }

    /// <summary>
    /// Looks through the look-ahead hits, in the order the ray cast gave them: a solid traffic car with an agent, or a
    /// solid collider of the player's machine, is an obstacle, and the agent's speed drops to 0.
    /// </summary>
    public bool FindObstacle(List<TrafficHit> hits, bool obstacle)
    {
        foreach (var hit in hits)
        {
            if (!ReferenceEquals(hit.Transform, Transform) && hit.Tag == TrafficCarTag)
            {
                trafficCar = hit.Object.GetComponent<CarAI>();
                if (trafficCar is not null && !hit.IsTrigger)
                {
                    speed = 0f;
                    return true;
                }
                if (speed < 0f)
                {
                    speed = 0f;
                }
            }
            if (hit.Tag == PlayerTag && !hit.IsTrigger)
            {
                speed = 0f;
                obstacle = true;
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
        if (playerCloseToCar)
        {
            speed = 0f;
            return;
        }

        var t = Transform;
        var pos = t.Position;
        var forward = t.Forward;
        hits.Clear();
        TrafficRays.All(pos + Vector3.UnitY, forward, LookAhead, Layers.All, true, hits);
        bool blocked = FindObstacle(hits, false);
        hits.Clear();
        if (!blocked && speed != defSpeed && !waitForMove)
        {
            MoveCar();
        }

        if (curNode == null)
        {
            // A dead end: the spawner takes the agent back once the player is far enough away.
            Owner.SetActive(false);
            return;
        }

        var target = curNode.Transform.Position;
        var toNode = target - pos;
        if (toNode.LengthSquared() > 1e-12f)
        {
            var look = Angles.LookRotation(toNode, Vector3.UnitY);
            float f = Time.DeltaTime * damping;
            t.Rotation = f >= 1f ? look : Quaternion.Slerp(t.Rotation, look, f);
        }

        if (toNode.LengthSquared() > ArrivalRadius * ArrivalRadius)
        {
            t.Position = pos + (t.Forward * (speed * Time.DeltaTime));
            return;
        }

        var node = curNode.GetComponent<Waypoint>();
        if (node is not null)
        {
            if (doesActions && node.actionNode)
            {
                StartPause();
            }
            if (node.trafficNode && node.redLight)
            {
                StartPause();
            }
        }
        curNode = FindNewNode();
        newNode = null;
    }

    protected internal override void OnTriggerBegin(Collider other) => TouchBegin(other.Owner, other.IsTrigger);

    protected internal override void OnTriggerEnd(Collider other) => TouchEnd(other.Owner, other.IsTrigger);

    protected override void OnAfterFrame()
    {
        // Runs after the frame's routines, where the delayed call, a pause routine and then a resume routine would have ended.
        if (boxAt >= 0 && Time.ScaledClock >= boxAt - 1e-5)
        {
            boxAt = -1;
            SetBox();
        }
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
    }

    protected override void OnDisabled()
    {
        // A pending resume ends with the agent, as a routine would; the flag is cleared with it, or an agent reused
        // from the pool would never start a resume again after its first stop.
        waitForMove = false;
        pauseUntil[0] = pauseUntil[1] = -1;
        boxAt = -1;
    }

    /// <summary>A collider entered one of the agent's triggers: a solid part of the player's machine or of a traffic car holds the agent.</summary>
    internal void TouchBegin(SceneObject other, bool otherIsTrigger)
    {
        if (Holds(other, otherIsTrigger))
        {
            playerCloseToCar = true;
        }
    }

    /// <summary>Such a collider left: the hold ends (one flag, not a count).</summary>
    internal void TouchEnd(SceneObject other, bool otherIsTrigger)
    {
        if (Holds(other, otherIsTrigger))
        {
            playerCloseToCar = false;
        }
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
