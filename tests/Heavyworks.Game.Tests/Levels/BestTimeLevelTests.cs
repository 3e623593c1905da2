using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>A level won by the scripted player, its time on the win panel and its best time on the menu's level button.</summary>
public sealed class BestTimeLevelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scripted_win_shows_its_time_on_the_win_panel_and_the_best_time_with_stars_on_the_menu_button(bool fasterBefore)
    {
        using var rig = new GameSceneRig(5, firstRun: 3);
        GameScenes.Register();
        if (fasterBefore)
        {
            BestTimes.Default.Record(5, 12.5f, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        }
        float realStart = rig.Host.Time.RealTimeSinceStart;
        rig.ReadSlides();
        // Ten seconds on the pause panel do not count.
        rig.Tap(Key.Escape);
        Assert.Equal(0f, rig.Host.Time.Scale);
        rig.StepSeconds(10f);
        rig.Tap(Key.Escape);
        Assert.Equal(1f, rig.Host.Time.Scale);

        ScriptedLevelTests.WinLevel5(rig);
        var win = rig.Missions.LastWin!.Value;
        Assert.InRange(win.Seconds, 5f, rig.Host.Time.RealTimeSinceStart - realStart - 9.5f);
        Assert.Equal(!fasterBefore, win.IsNewBest);

        var panel = rig.Hud.winPanel!.FindChild("Card")!;
        string line = panel.FindChild("Time")!.GetComponent<UiText>()!.Text;
        string best = fasterBefore ? "0:12.5" : BestTimes.Format(win.Seconds);
        Assert.Equal(fasterBefore ? $"Time {BestTimes.Format(win.Seconds)}   Best 0:12.5" : $"Time {best}   New best time!", line);
        int stars = BestTimes.Stars(win.Seconds, StarRow.LimitsOf(5));
        Assert.Equal(stars, EarnedStars(panel.FindChild("Stars")!));

        // Back to the menu with the panel's button, and on to the level grid.
        panel.FindChild("Menu")!.GetComponent<UiButton>()!.Click();
        rig.StepUntil(() => rig.Host.Find("Canvas/StartMenu/LevelsButton") is not null, 10f);
        rig.Host.Find("Canvas/StartMenu/LevelsButton")!.GetComponent<UiButton>()!.Click();
        rig.Step(2);
        var button = rig.Host.Find("Canvas/LevelsMenu/Card/Grid/Level5")!;
        Assert.Equal($"Best {best}", button.FindChild("Best")!.GetComponent<UiText>()!.Text);
        int bestStars = BestTimes.Stars(fasterBefore ? 12.5f : win.Seconds, StarRow.LimitsOf(5));
        Assert.Equal(bestStars, EarnedStars(button.FindChild("Stars")!));
        // A level not won yet shows no time and no stars.
        var unwon = rig.Host.Find("Canvas/LevelsMenu/Card/Grid/Level6")!;
        Assert.Equal("", unwon.FindChild("Best")!.GetComponent<UiText>()!.Text);
        Assert.Equal(0, EarnedStars(unwon.FindChild("Stars")!));
    }

    private static int EarnedStars(SceneObject row)
    {
        var stars = row.GetComponent<StarRow>()!;
        return stars.stars.Count(s => s.Enabled && s.Color == stars.earned);
    }
}
