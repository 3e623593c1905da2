using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Core;
using EngineColor = Heavyworks.Engine.Rendering.Color;

namespace Heavyworks.Game.UI;

/// <summary>
/// A floating message in the world: shown at a point in a colour, it faces the camera, rises, fades out over its
/// last second and goes back to the object pool under "Popup".
/// </summary>
public sealed class InGamePopup : Component
{
    public const string PoolKey = "Popup";

    public WorldText? text;
    public float TTL = 2f;
    public float speed = 1f;
    public float fade_time = 1f;
    public EngineColor color = EngineColor.White;
    public float special_ttl;

    public void Show(Vector3 point, EngineColor col, string val, float ttl)
    {
        Owner.SetActive(true);
        Transform.Position = point;
        if (text is not null)
        {
            text.Color = col;
            text.Text = val;
        }
        color = col;
        special_ttl = ttl == 0f ? TTL : ttl;
        StartRoutine(Flash());
        if (text is not null)
        {
            text.DrawOrder = 10;
        }
    }

    private IEnumerator Flash()
    {
        float t = 0f;
        var c = color;
        if (t < special_ttl)
        {
            yield return null;
            while (true)
            {
                var cam = Camera.MainOf(Scene.Runtime);
                if (cam is not null)
                {
                    Transform.LookAt(cam.Transform.Position);
                }
                // Keep only the heading, turned half round, so the text stays upright and readable.
                float heading = Transform.EulerAngles.Y;
                Transform.Rotation = Angles.Euler(0f, heading + 180f, 0f);
                t += Time.DeltaTime;
                Transform.Position += Transform.Up * (speed * Time.DeltaTime);
                float alpha = t < special_ttl - fade_time ? 1f : (special_ttl - t) / fade_time;
                if (text is not null)
                {
                    text.Color = new EngineColor(c.R, c.G, c.B, alpha);
                }
                if (t >= special_ttl)
                {
                    break;
                }
                yield return null;
            }
        }
        var pool = MonoPull.Instance;
        if (pool is not null)
        {
            pool.Return(Owner, PoolKey);
        }
    }
}
