/*
 * Polls the menu's current level each frame and rewrites the caption only when that level differs
 * from the last one written.
 */
using System.Globalization;
using Heavyworks.Engine;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.UI;

/// <summary>Writes "Level N" (the level Play continues) under the Play button.</summary>
public sealed class ContinueCaption : Component
{
    public UiText? caption;

    private int shown = -1;

    protected override void OnFrame()
    {
        // Missing menu data counts as level 0, which leaves the caption untouched.
        int level = MenuManager.Data?.currentLevel ?? 0;
        if (caption is null || level == shown || level <= 0)
        {
            return;
        }
        shown = level;
        caption.Text = string.Format(CultureInfo.InvariantCulture, UiTexts.Get("MenuContinue"), level);
    }
}
