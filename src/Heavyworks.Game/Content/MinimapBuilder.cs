using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Missions;
using Heavyworks.Game.UI;
using static Heavyworks.Game.Content.UiBuild;

namespace Heavyworks.Game.Content;

/// <summary>
/// The HUD's minimap, at the top left under the pause and camera buttons: the town's picture (painted once), the
/// machine's marker in the middle, dots along the route, the goal's marker and the rim arrow that points to a goal
/// off the map.
/// </summary>
public static class MinimapBuilder
{
    public const string Name = "Minimap";
    public const float Size = 300f;
    public const int RouteDots = 10;

    // The picture and the layout it shows, as one object: games built side by side read the pair whole.
    private static Painted? painted;

    /// <summary>Builds the minimap under <paramref name="parent"/> (the HUD's always-shown group) for the town's layout.</summary>
    public static Minimap Build(Scene scene, Transform parent, CityLayout layout, RouteGuide? guide)
    {
        // The town is the same on every level of a run: its picture is painted once.
        var known = painted;
        if (known is null || !ReferenceEquals(known.For, layout))
        {
            known = new Painted(CityMap.Picture(layout), layout);
            painted = known;
        }
        var picture = known.Picture;
        // The minimap's logic lives on an object that stays on, since it shows and hides the map panel.
        var holder = parent.Owner.Scene.CreateObject(Name, parent).AddComponent<UiRect>();
        holder.Stretch();
        var frame = Element(holder.Transform, "Panel", Vector2.Zero, new Vector2(28, 184), new Vector2(Size, Size), pivot: Vector2.Zero);
        Fill(frame, Shade, 22f);
        var window = Element(frame.Transform, "Map", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        window.Stretch(8, 8, 8, 8);
        var view = window.Owner.AddComponent<UiTextureView>();
        view.Texture = picture;
        view.Color = new Color(1f, 1f, 1f, 0.92f);

        var map = holder.Owner.AddComponent<Minimap>();
        map.map = view;
        map.panel = frame.Owner;
        map.guide = guide;
        (map.worldMin, map.worldMax) = CityMap.PictureBounds(layout);
        map.pixelsPerMetre = CityMap.PixelsPerMetre;

        var dots = new UiRect[RouteDots];
        for (int i = 0; i < RouteDots; i++)
        {
            dots[i] = Marker(window.Transform, "RouteDot", Icon.Disc, 12f, Yellow.WithAlpha(0.85f));
        }
        map.routeDots = dots;
        map.goalMarker = Marker(window.Transform, "Goal", Icon.Disc, 30f, Good);
        Marker(map.goalMarker.Transform, "Ring", Icon.Ring, 30f, Color.White).Position = Vector2.Zero;
        map.rimMarker = Marker(window.Transform, "GoalOffMap", Icon.ArrowUp, 40f, Good);
        Marker(window.Transform, "Machine", Icon.ArrowUp, 38f, Yellow);
        frame.Owner.SetActive(false);
        return map;
    }

    private static UiRect Marker(Transform parent, string name, Icon icon, float size, Color color)
    {
        var rect = Element(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var image = rect.Owner.AddComponent<UiImage>();
        image.Sprite = Icons.Sprite(icon);
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return rect;
    }

    private sealed record Painted(Texture Picture, CityLayout For);
}
