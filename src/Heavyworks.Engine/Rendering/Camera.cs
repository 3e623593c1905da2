using System.Numerics;

namespace Heavyworks.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+Z) axis. Screen points are in pixels with the origin at the
/// top-left corner of the window (<see cref="Input.ScreenSize"/>).
/// </summary>
public sealed class Camera : Component
{
    private float[] layerDrawDistances = new float[32];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>
    /// How far objects on each layer are drawn, in metres; 0 means up to <see cref="Far"/>.
    /// Each camera has its own array (copies made by instantiation get theirs when created).
    /// </summary>
    public float[] LayerDrawDistances => layerDrawDistances;

    /// <summary>The colour behind everything when the scene has no sky.</summary>
    public Color ClearColor { get; set; } = Color.FromHex(0x8FB8DE);

    /// <summary>Marks the camera the game is seen through. Among several, the one enabled last wins.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>The main camera: the last enabled camera marked <see cref="IsMain"/>, else the last enabled one.</summary>
    public static Camera? MainOf(GameRuntime runtime)
    {
        var enabled = runtime.Live<Camera>();
        Camera? any = null;
        for (int i = enabled.Count - 1; i >= 0; i--)
        {
            var c = enabled[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c.IsMain)
            {
                return c;
            }
            any ??= c;
        }
        return any;
    }

    /// <summary>Width ÷ height of the screen.</summary>
    public float Aspect => AspectOf(Input.ScreenSize);

    /// <summary>Width ÷ height of a screen of the given size (16:9 while the size is not known).</summary>
    public static float AspectOf(Vector2 screen) => screen.X > 0 && screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;

    /// <summary>The draw distance of a layer, <see cref="Far"/> where none is set.</summary>
    public float DrawDistanceOf(int layer)
    {
        float d = layer is >= 0 and < 32 ? layerDrawDistances[layer] : 0f;
        return d > 0f ? Math.Min(d, Far) : Far;
    }

    /// <summary>The ray from the camera through a screen point (pixels, top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var size = ScreenSizeOrDefault();
        float tan = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        float x = ((screenPoint.X / size.X * 2f) - 1f) * tan * (size.X / size.Y);
        float y = (1f - (screenPoint.Y / size.Y * 2f)) * tan;
        var local = Vector3.Normalize(new Vector3(x, y, 1f));
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>
    /// A world point on screen: x and y in pixels (top-left origin), z its distance in front of the camera along the
    /// view axis (negative behind the camera, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var size = ScreenSizeOrDefault();
        var local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);
        float ndcX = local.X / (local.Z * tan * (size.X / size.Y));
        float ndcY = local.Y / (local.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (1f - ndcY) * 0.5f * size.Y, local.Z);
    }

    protected override void OnCreate() => layerDrawDistances = (float[])layerDrawDistances.Clone();

    private List<Camera> EnabledList => Scene.Runtime.Live<Camera>();

    protected override void OnEnabled()
    {
        EnabledList.Remove(this);
        EnabledList.Add(this);
    }

    protected override void OnDisabled() => EnabledList.Remove(this);

    protected override void OnDestroyed() => EnabledList.Remove(this);

    private Vector2 ScreenSizeOrDefault()
    {
        var s = Input.ScreenSize;
        return s.X > 0 && s.Y > 0 ? s : new Vector2(1280, 720);
    }
}
