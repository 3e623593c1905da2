/*
 * Builds a canvas root with one strip and a text under it, wires both into a SaveNotice on the
 * root, and returns that component with the strip hidden.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.UI;
using static Heavyworks.Game.Content.UiBuild;

namespace Heavyworks.Game.Content;

/// <summary>The save-problem notice of a scene: a small strip near the top, over everything, that catches no pointer.</summary>
public static class SaveNoticeBuilder
{
    public static SaveNotice Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("SaveNotice");
        // One above the fake ad's sort order, so the notice isn't covered by that ad.
        root.AddComponent<Canvas>().SortOrder = AdsSetup.FakeAdSortOrder + 1;
        var strip = Element(root.Transform, "Strip", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1200, 84), pivot: new Vector2(0.5f, 0f));
        Fill(strip, Danger.WithAlpha(0.9f), 24f);
        var words = Text(strip.Transform, "Text", "", 34, Color.White);
        words.WrapWords = true;
        var notice = root.AddComponent<SaveNotice>();
        notice.panel = strip.Owner;
        notice.text = words;
        // Deactivates the strip, not the root: SaveNotice sits on the root and keeps the strip in
        // its panel field.
        strip.Owner.SetActive(false);
        return notice;
    }
}
