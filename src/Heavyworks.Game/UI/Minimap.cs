using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.UI;

/// <summary>
/// The map in the HUD's corner: the town's picture round the player's machine, turned so that the machine always
/// heads up, the machine's marker in the middle, dots along the way to the goal, and the goal's marker, or, when the
/// goal lies off the map, an arrow on the rim that points to it. It shows on levels with a goal while driving.
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>The map window; its picture is the town painted once, north up.</summary>
    public UiTextureView? map;

    /// <summary>The whole map panel, hidden on levels without a goal and while the machine is operated.</summary>
    public SceneObject? panel;

    public UiRect? goalMarker;
    public UiRect? rimMarker;

    /// <summary>Dots along the route, nearest first; as many as are given are used.</summary>
    public UiRect[] routeDots = [];

    public RouteGuide? guide;

    /// <summary>The town's ground that the picture covers (x and z of its west-south and east-north corners).</summary>
    public Vector2 worldMin;
    public Vector2 worldMax;

    /// <summary>Picture pixels per metre.</summary>
    public float pixelsPerMetre = 2f;

    /// <summary>Metres of town across the map's width.</summary>
    public float metresAcross = 170f;

    /// <summary>Metres between the dots along the route.</summary>
    public float dotSpacing = 14f;

    /// <summary>Reference pixels kept between a rim marker and the map's edge.</summary>
    public float rimInset = 20f;

    /// <summary>The machine's heading the map was last turned to, in degrees.</summary>
    public float Heading { get; private set; }

    protected override void OnAfterFrame()
    {
        var player = Managers.Player?.player;
        bool driving = Managers.Player is { } manager && manager.driveRegime == PlayerManager.PlayerState.Drive;
        bool show = player is not null && !player.IsDestroyed && guide?.Goal is not null && driving;
        if (panel is not null && panel.ActiveSelf != show)
        {
            panel.SetActive(show);
        }
        if (!show || map is null)
        {
            return;
        }
        // The pause, win and lose panels switch the HUD's pictures off; the map goes with its frame.
        if (panel?.GetComponent<UiImage>() is { } frame)
        {
            map.Enabled = frame.Enabled;
        }
        var at = player!.Transform.Position;
        var forward = player.Transform.Forward;
        Heading = MathF.Atan2(forward.X, forward.Z) * Angles.Rad2Deg;
        map.Centre = new Vector2((at.X - worldMin.X) * pixelsPerMetre, (worldMax.Y - at.Z) * pixelsPerMetre);
        map.PixelsAcross = metresAcross * pixelsPerMetre;
        map.Rotation = -Heading;

        var rect = map.GetComponent<UiRect>()!.ReferenceRect;
        float scale = rect.Width / metresAcross;
        var half = new Vector2(rect.Width, rect.Height) * 0.5f;
        PlaceGoal(ToMap(guide!.Goal!.Value - at, scale), half);
        PlaceDots(at, scale, half);
    }

    /// <summary>A ground offset from the machine, in reference pixels from the map's middle (x right, y down), heading up.</summary>
    public Vector2 ToMap(Vector3 offset, float scale)
    {
        float h = Heading * Angles.Deg2Rad;
        float right = (offset.X * MathF.Cos(h)) - (offset.Z * MathF.Sin(h));
        float up = (offset.X * MathF.Sin(h)) + (offset.Z * MathF.Cos(h));
        return new Vector2(right, -up) * scale;
    }

    private void PlaceGoal(Vector2 p, Vector2 half)
    {
        var inner = half - new Vector2(rimInset);
        bool inside = MathF.Abs(p.X) <= inner.X && MathF.Abs(p.Y) <= inner.Y;
        if (goalMarker is not null)
        {
            goalMarker.Owner.SetActive(inside);
            goalMarker.Position = p;
        }
        if (rimMarker is not null)
        {
            rimMarker.Owner.SetActive(!inside);
            if (!inside)
            {
                // Along the goal's direction to the edge of the inset square.
                float k = MathF.Min(inner.X / MathF.Max(MathF.Abs(p.X), 1e-3f), inner.Y / MathF.Max(MathF.Abs(p.Y), 1e-3f));
                rimMarker.Position = p * k;
                if (rimMarker.GetComponent<UiImage>() is { } image)
                {
                    image.Rotation = MathF.Atan2(p.X, -p.Y) * Angles.Rad2Deg;
                }
            }
        }
    }

    private void PlaceDots(Vector3 at, float scale, Vector2 half)
    {
        var route = guide!.Route;
        for (int i = 0; i < routeDots.Length; i++)
        {
            var dot = routeDots[i];
            if (route.Count < 2)
            {
                dot.Owner.SetActive(false);
                continue;
            }
            var point = StreetRoutes.PointAhead(route, at, dotSpacing * (i + 1));
            var p = ToMap(point - at, scale);
            bool visible = MathF.Abs(p.X) < half.X - 4f && MathF.Abs(p.Y) < half.Y - 4f
                && Vector3.DistanceSquared(point, new Vector3(route[^1].X, 0f, route[^1].Z)) > 4f;
            dot.Owner.SetActive(visible);
            dot.Position = p;
        }
    }
}
