using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.UI;
using static Heavyworks.Game.Content.UiBuild;

namespace Heavyworks.Game.Content;

/// <summary>Lays out the best-time pieces: the win panel's time line with its stars, and a menu level button's badge.</summary>
public static class RecordBuild
{
    /// <summary>Height the win panel's time line and stars take, from the top of the line.</summary>
    public const float WinLineHeight = 110f;

    /// <summary>The time line and stars of the win panel, at <paramref name="top"/> from the card's top.</summary>
    public static WinTimeLine WinLine(Transform card, float top)
    {
        var text = Label(card, "Time", "", 38, Yellow, new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(820, 50), pivot: new Vector2(0.5f, 0));
        var line = text.Owner.AddComponent<WinTimeLine>();
        line.text = text;
        line.stars = Stars(card, new Vector2(0.5f, 0), new Vector2(0, top + 54), 52f, Yellow, Color.White.WithAlpha(0.18f));
        return line;
    }

    /// <summary>The best time along the bottom of a level button and its stars along the top.</summary>
    public static LevelRecordBadge LevelBadge(Transform tile, int level, UiButton button)
    {
        var best = Label(tile, "Best", "", 22, Ink, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(176, 28), pivot: new Vector2(0.5f, 1));
        var badge = best.Owner.AddComponent<LevelRecordBadge>();
        badge.level = level;
        badge.best = best;
        badge.button = button;
        badge.stars = Stars(tile, new Vector2(0.5f, 0), new Vector2(0, 6), 30f, Ink, Ink.WithAlpha(0.3f));
        return badge;
    }

    private static StarRow Stars(Transform parent, Vector2 anchor, Vector2 position, float size, Color earned, Color empty)
    {
        var row = Element(parent, "Stars", anchor, position, new Vector2(size * 3.2f, size), pivot: new Vector2(0.5f, 0));
        var stars = row.Owner.AddComponent<StarRow>();
        stars.earned = earned;
        stars.empty = empty;
        stars.stars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            var cell = Element(row.Transform, $"Star{i + 1}", new Vector2(0, 0.5f), new Vector2(i * size * 1.1f, 0), new Vector2(size, size), pivot: new Vector2(0, 0.5f));
            stars.stars[i] = IconImage(cell.Transform, Icon.Star, 0f, empty);
        }
        stars.Show(0);
        return stars;
    }
}
