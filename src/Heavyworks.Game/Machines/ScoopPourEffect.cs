using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Machines;

/// <summary>
/// The stream of earth or garbage falling out of the bucket: a burst of small clods thrown from this object's
/// position that fall, tumble and shrink away. Playing again restarts the burst from its beginning.
/// </summary>
public sealed class ScoopPourEffect : Component
{
    /// <summary>How long one pour lasts, seconds.</summary>
    public float duration = 1.6f;

    /// <summary>Number of clods in one pour.</summary>
    public int count = 28;

    /// <summary>Size of a clod, metres.</summary>
    public float clodSize = 0.22f;

    /// <summary>The clods leave over this part of the duration, so the pour runs as a stream.</summary>
    public float releaseShare = 0.45f;

    /// <summary>Sideways scatter of the clods' start speed, m/s.</summary>
    public float spread = 0.8f;

    public Material? material;

    public Mesh? clodMesh;

    private readonly List<Clod> clods = [];
    private float time;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current pour began.</summary>
    public float PlayTime => IsPlaying ? time : 0f;

    public void Play()
    {
        EnsureClods();
        time = 0f;
        IsPlaying = true;
        var origin = Transform.Position;
        for (int i = 0; i < clods.Count; i++)
        {
            var c = clods[i];
            c.Delay = releaseShare * duration * i / Math.Max(1, clods.Count);
            c.Position = origin + new Vector3(Rand.Range(-0.35f, 0.35f), Rand.Range(-0.1f, 0.1f), Rand.Range(-0.35f, 0.35f));
            c.Velocity = new Vector3(Rand.Range(-spread, spread), Rand.Range(-0.5f, 0.5f), Rand.Range(-spread, spread));
            c.Spin = new Vector3(Rand.Range(-400f, 400f), Rand.Range(-400f, 400f), 0f);
            c.Scale = Rand.Range(0.6f, 1.3f);
            c.Object.SetActive(false);
            c.Object.Transform.Position = c.Position;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        foreach (var c in clods)
        {
            c.Object.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }
        float dt = Time.DeltaTime;
        time += dt;
        if (time >= duration)
        {
            Stop();
            return;
        }
        var gravity = new Vector3(0f, -9.81f, 0f);
        foreach (var c in clods)
        {
            float age = time - c.Delay;
            if (age < 0f)
            {
                continue;
            }
            if (!c.Object.ActiveSelf)
            {
                c.Object.SetActive(true);
            }
            c.Velocity += gravity * dt;
            c.Position += c.Velocity * dt;
            var t = c.Object.Transform;
            t.Position = c.Position;
            t.Rotation = Angles.Euler(c.Spin * age);
            float life = duration - c.Delay;
            float fade = life > 0f ? Math.Clamp(1f - (age / life), 0f, 1f) : 0f;
            t.LocalScale = new Vector3(clodSize * c.Scale * (0.3f + (0.7f * fade)));
        }
    }

    protected override void OnDisabled() => Stop();

    private void EnsureClods()
    {
        if (clods.Count == count)
        {
            return;
        }
        foreach (var c in clods)
        {
            c.Object.Destroy();
        }
        clods.Clear();
        if (clodMesh is null)
        {
            var b = new MeshBuilder(24);
            b.AddBox(Vector3.Zero, Vector3.One);
            clodMesh = b.ToMesh("Clod");
        }
        for (int i = 0; i < count; i++)
        {
            var obj = Scene.CreateObject("Clod", Transform);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = clodMesh;
            r.Material = material;
            r.CastShadows = false;
            obj.SetActive(false);
            clods.Add(new Clod(obj));
        }
    }

    private sealed class Clod(SceneObject obj)
    {
        public SceneObject Object { get; } = obj;
        public float Delay;
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Spin;
        public float Scale;
    }
}
