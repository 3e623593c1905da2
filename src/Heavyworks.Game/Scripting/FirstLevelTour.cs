using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Scripting;

/// <summary>
/// The tour the program's autoplay option plays, through the player's own keys and mouse: from the menu it presses
/// Play, reads the tutorial, closes the excavator's controls card, digs and pours level 1's loads with the excavator's
/// keys, takes the next level from the win panel, leaves it with Esc and goes back to the menu, asking for a picture at
/// each step ("menu.png", "tutorial.png", "controls-card.png", "level1.png", "win.png", "level2.png", "menu_again.png").
/// </summary>
public static class FirstLevelTour
{
    /// <summary>Loads poured before the tour stops even without a win.</summary>
    public const int MostLoads = 8;

    /// <summary>The longest the tour waits for a scene or a panel, in seconds.</summary>
    private const float Patience = 180f;

    /// <summary>A player that plays the tour over <paramref name="inner"/> (the real keyboard and mouse).</summary>
    public static PlayScript Start(IInputSource inner) => new(inner, Steps);

    private static GUIController? Hud => Scenes.Active?.FindComponent<GUIController>();

    private static bool Won => Hud is { } hud && hud.WinShown();

    private static bool InMenu => Scenes.Active?.Name == GameManager.MenuScene;

    private static bool BucketFull => Managers.Player?.player?.GetComponentInChildren<ScoopController>()?.inScoop is not null;

    /// <summary>
    /// True once the machine is operated and its controls card, which shows the first time, has been looked at
    /// (its picture taken) and closed as a player would.
    /// </summary>
    private static bool ControlsRead(PlayScript p)
    {
        if (p.Since <= 1.5f)
        {
            return false;
        }
        if (Scenes.Active?.FindComponent<ControlsCard>() is not { IsShown: true })
        {
            return true;
        }
        if (!p.PictureOnce("controls-card.png"))
        {
            p.TapEvery(Key.Enter, 0.6f);
        }
        return false;
    }

    private static IEnumerable<LabelledWait> Steps(PlayScript p)
    {
        yield return new LabelledWait("for the menu's Play button", Patience, () =>
        {
            var scene = Scenes.Active!;
            if (!InMenu || p.Since <= 1.5f
                || (scene.Find("Canvas/StartMenu/PlayButton") ?? scene.Find("Canvas/PlayButton"))?.GetComponent<UiRect>() is not { } play)
            {
                return false;
            }
            p.TakePicture = "menu.png";
            p.ClickAt(play.ScreenRect.Center);
            return true;
        });
        yield return new LabelledWait("for level 1's HUD", Patience, () => Hud is not null && p.Since > 1f);
        yield return new LabelledWait("reading the mission slides", Patience, () =>
        {
            if (Hud?.SlideShown() is null)
            {
                if (p.Since <= 1f)
                {
                    return false;
                }
                p.Tap(Key.Tab);
                return true;
            }
            if (p.Since > 0.5f && p.PictureOnce("tutorial.png"))
            {
                return false;
            }
            p.TapEvery(Key.Enter, 0.6f);
            return false;
        });
        yield return new LabelledWait("for the excavator's operating controls", Patience, () => ControlsRead(p));

        int loads = 0;
        while (true)
        {
            yield return p.HoldUntil("digging", Key.S, () => BucketFull, 12f);
            yield return p.HoldFor("lifting the bucket", Key.W, 2.5f);
            if (loads == 0)
            {
                yield return new LabelledWait("for the picture of level 1", Patience, () => p.PictureOnce("level1.png"));
            }
            yield return p.HoldUntil("pouring", Key.Left, () => !BucketFull, 6f);
            loads++;
            Log.Info($"Autoplay: load {loads} poured.");
            if (Won)
            {
                break;
            }
            yield return p.HoldFor("swinging back to the dig", Key.Right, 1.2f);
            if (Won)
            {
                break;
            }
            if (loads >= MostLoads)
            {
                yield break;
            }
        }

        yield return new LabelledWait("for the win panel's picture", Patience, () => p.Since > 1.5f && p.PictureOnce("win.png"));
        yield return new LabelledWait("on the win panel", Patience, () =>
        {
            Log.Info("Autoplay: level 1 won; on to the next level.");
            p.Tap(Key.N);
            return true;
        });
        yield return new LabelledWait("for level 2", Patience,
            () => Hud is not null && Managers.Missions is { currentMission: 2 } && p.Since > 3f && p.PictureOnce("level2.png"));
        yield return new LabelledWait("leaving level 2", Patience, () =>
        {
            p.Tap(Key.Escape);
            return true;
        });
        yield return new LabelledWait("for the menu again", Patience, () =>
        {
            if (p.Since <= 0.8f)
            {
                return false;
            }
            if (!InMenu)
            {
                p.TapEvery(Key.M, 0.8f);
                return false;
            }
            return p.Since > 2f && !p.PictureOnce("menu_again.png");
        });
        Log.Info("Autoplay: back in the menu.");
    }
}
