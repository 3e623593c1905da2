using System.Globalization;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.UI;

/// <summary>A row of up to three star pictures, the earned ones in one colour and the others dimmed.</summary>
public sealed class StarRow : Component
{
    public UiImage[] stars = [];
    public Color earned = Color.White;
    public Color empty = Color.White.WithAlpha(0.2f);

    /// <summary>Shows <paramref name="count"/> earned stars; 0 hides the row.</summary>
    public void Show(int count)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Enabled = count > 0;
            stars[i].Color = i < count ? earned : empty;
        }
    }

    /// <summary>The star limits of <paramref name="level"/> in the level table, or none.</summary>
    public static float[]? LimitsOf(int level)
    {
        var levels = LevelTable.Current.levels;
        return level >= 1 && level <= levels.Count ? levels[level - 1].stars : null;
    }
}

/// <summary>The win panel's line with the time of the win and the level's best time, and the stars the win earned.</summary>
public sealed class WinTimeLine : Component
{
    public UiText? text;
    public StarRow? stars;

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var win = Managers.Missions?.LastWin;
        if (text is not null)
        {
            text.Text = win is not { } w ? ""
                : w.IsNewBest ? string.Format(CultureInfo.InvariantCulture, UiTexts.Get("HudWinTimeNewBest"), BestTimes.Format(w.Seconds))
                : string.Format(CultureInfo.InvariantCulture, UiTexts.Get("HudWinTime"), BestTimes.Format(w.Seconds), BestTimes.Format(w.BestSeconds));
        }
        stars?.Show(win is { } won ? BestTimes.Stars(won.Seconds, StarRow.LimitsOf(won.Level)) : 0);
    }
}

/// <summary>A menu level button's best time and the stars it earned; nothing before the level's first win or while it is locked.</summary>
public sealed class LevelRecordBadge : Component
{
    public int level;
    public UiText? best;
    public StarRow? stars;
    public UiButton? button;

    private bool? shownUnlocked;

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        if (shownUnlocked != (button?.Interactable ?? true))
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        shownUnlocked = button?.Interactable ?? true;
        var record = shownUnlocked == true ? BestTimes.Default.Get(level) : null;
        if (best is not null)
        {
            best.Text = record is { } r ? string.Format(CultureInfo.InvariantCulture, UiTexts.Get("MenuBestTime"), BestTimes.Format(r.Seconds)) : "";
        }
        stars?.Show(record is { } t ? BestTimes.Stars(t.Seconds, StarRow.LimitsOf(level)) : 0);
    }
}
