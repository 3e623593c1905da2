using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.UI;

namespace Heavyworks.Desktop;

/// <summary>
/// A scripted player inside the real program: it plays through the player's own input, on top of the real keyboard
/// and mouse. From the menu it presses Play, reads the tutorial, digs and pours level 1's three loads with the
/// excavator's keys (closing its controls card first), takes the next level from the win panel, pauses there and goes back to the menu. It asks for a
/// picture at each step (<see cref="TakePicture"/>) and says when it is done.
/// </summary>
internal sealed class Autoplay(IInputSource inner) : IInputSource
{
    private enum Step
    {
        Menu,
        Slides,
        Operate,
        Dig,
        Lift,
        Pour,
        Back,
        Won,
        NextLevel,
        BackToMenu,
        Done,
    }

    private readonly HashSet<Key> held = [];
    private Step step = Step.Menu;
    private float since;
    private float lastTap;
    private int loads;
    private bool clickPending;
    private System.Numerics.Vector2 clickAt;
    private Key? tap;

    /// <summary>The picture the window should save after drawing this frame (a file name without folder), or null.</summary>
    public string? TakePicture { get; set; }

    public bool Done => step == Step.Done;

    public void Poll(InputState state)
    {
        inner.Poll(state);
        Advance();
        foreach (var k in held)
        {
            state.Keys[(int)k] = true;
        }
        if (tap is { } t)
        {
            state.Keys[(int)t] = true;
            tap = null;
        }
        if (clickPending)
        {
            state.MousePosition = clickAt;
            state.MouseButtons[(int)MouseButton.Left] = since < 0.1f;
            if (since >= 0.1f)
            {
                clickPending = false;
            }
        }
    }

    private void Advance()
    {
        since += Time.UnscaledDeltaTime;
        var scene = Scenes.Active;
        if (scene is null)
        {
            return;
        }
        // A full-screen ad takes the keys; close it with Enter as soon as it lets itself be closed.
        if (QXAdsManager.Instance is { IsShowingFullScreenAd: true })
        {
            held.Clear();
            TapEvery(Key.Enter, 0.5f);
            return;
        }
        var hud = scene.FindComponent<GUIController>();
        var scoop = Managers.Player?.player?.GetComponentInChildren<ScoopController>();
        switch (step)
        {
            case Step.Menu when scene.Name == GameManager.MenuScene && since > 1.5f:
                if ((scene.Find("Canvas/StartMenu/PlayButton") ?? scene.Find("Canvas/PlayButton"))?.GetComponent<UiRect>() is { } play)
                {
                    TakePicture = "menu.png";
                    clickAt = play.ScreenRect.Center;
                    clickPending = true;
                    Go(Step.Slides);
                }
                break;
            case Step.Slides when hud is not null && since > 1f:
                if (hud.SlideShown() is not null)
                {
                    if (since > 1.5f && TakePictureOnce("tutorial.png"))
                    {
                        break;
                    }
                    TapEvery(Key.Enter, 0.6f);
                }
                else if (since > 2f)
                {
                    tap = Key.Tab;
                    Go(Step.Operate);
                }
                break;
            case Step.Operate when since > 1.5f:
                // The first time a machine is operated its controls card shows: look at it, then close it as a player would.
                if (scene.FindComponent<ControlsCard>() is { IsShown: true })
                {
                    if (!TakePictureOnce("controls-card.png"))
                    {
                        TapEvery(Key.Enter, 0.6f);
                    }
                    break;
                }
                Go(Step.Dig);
                break;
            case Step.Dig:
                Hold(Key.S);
                if (scoop?.inScoop is not null || since > 12f)
                {
                    Release(Key.S);
                    Go(Step.Lift);
                }
                break;
            case Step.Lift:
                Hold(Key.W);
                if (since > 2.5f)
                {
                    Release(Key.W);
                    if (loads == 0)
                    {
                        TakePicture = "level1.png";
                    }
                    Go(Step.Pour);
                }
                break;
            case Step.Pour:
                Hold(Key.Left);
                if (scoop?.inScoop is null || since > 6f)
                {
                    Release(Key.Left);
                    loads++;
                    Log.Info($"Autoplay: load {loads} poured.");
                    Go(hud is not null && hud.WinShown() ? Step.Won : Step.Back);
                }
                break;
            case Step.Back:
                Hold(Key.Right);
                if (since > 1.2f)
                {
                    Release(Key.Right);
                    Go(hud is not null && hud.WinShown() ? Step.Won : loads >= 8 ? Step.Done : Step.Dig);
                }
                break;
            case Step.Won when since > 1.5f:
                if (TakePictureOnce("win.png"))
                {
                    break;
                }
                Log.Info("Autoplay: level 1 won; on to the next level.");
                tap = Key.N;
                Go(Step.NextLevel);
                break;
            case Step.NextLevel when hud is not null && Managers.Missions is { currentMission: 2 } && since > 3f:
                if (TakePictureOnce("level2.png"))
                {
                    break;
                }
                tap = Key.Escape;
                Go(Step.BackToMenu);
                break;
            case Step.BackToMenu when since > 0.8f:
                if (scene.Name == GameManager.MenuScene)
                {
                    if (since > 2f && !TakePictureOnce("menu_again.png"))
                    {
                        Log.Info("Autoplay: back in the menu.");
                        Go(Step.Done);
                    }
                }
                else
                {
                    TapEvery(Key.M, 0.8f);
                }
                break;
        }
    }

    private readonly HashSet<string> taken = [];

    /// <summary>Asks for the picture the first time; true while it is being taken this frame.</summary>
    private bool TakePictureOnce(string name)
    {
        if (taken.Add(name))
        {
            TakePicture = name;
            return true;
        }
        return false;
    }

    private void TapEvery(Key key, float seconds)
    {
        if (since - lastTap >= seconds)
        {
            lastTap = since;
            tap = key;
        }
    }

    private void Hold(Key key) => held.Add(key);

    private void Release(Key key) => held.Remove(key);

    private void Go(Step next)
    {
        step = next;
        since = 0f;
        lastTap = 0f;
    }
}
