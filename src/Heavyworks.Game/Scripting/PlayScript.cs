using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Scripting;

/// <summary>
/// A scripted player inside a running game, where the host steps the frames (the window): it plays a script of
/// <see cref="LabelledWait"/>s through the player's own input, on top of the real keyboard and mouse, one frame per
/// poll. It closes a full-screen advertisement with Enter as soon as it lets itself be closed, asks the host for
/// pictures (<see cref="TakePicture"/>), and gives up, saying what it waited for, when a wait runs out of time.
/// </summary>
public sealed class PlayScript : IInputSource
{
    private readonly IInputSource inner;
    private readonly IEnumerator<LabelledWait> steps;
    private readonly HashSet<Key> held = [];
    private readonly HashSet<string> taken = [];
    private LabelledWait? current;
    private float lastTap;
    private bool clickPending;
    private Vector2 clickAt;
    private Key? tap;

    /// <summary>Plays <paramref name="script"/>, written against this player, over <paramref name="inner"/>.</summary>
    public PlayScript(IInputSource inner, Func<PlayScript, IEnumerable<LabelledWait>> script)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(script);
        this.inner = inner;
        steps = script(this).GetEnumerator();
    }

    /// <summary>Whether a full-screen advertisement is in the way of the player's keys.</summary>
    public static bool AdInTheWay => QXAdsManager.Instance is { IsShowingFullScreenAd: true };

    /// <summary>Seconds since the current wait began.</summary>
    public float Since { get; private set; }

    /// <summary>The picture the host should save after drawing this frame (a file name without folder), or null.</summary>
    public string? TakePicture { get; set; }

    /// <summary>The script has ended, played through or given up.</summary>
    public bool Done { get; private set; }

    /// <summary>The label of the wait that ran out of time, or null while none has.</summary>
    public string? GaveUpAt { get; private set; }

    public void Poll(InputState state)
    {
        inner.Poll(state);
        Advance(GameRuntime.Current?.Time.UnscaledDeltaTime ?? 0f);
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
            state.MouseButtons[(int)MouseButton.Left] = Since < 0.1f;
            if (Since >= 0.1f)
            {
                clickPending = false;
            }
        }
    }

    /// <summary>One frame of the script: the current wait's frame, and the next wait from the next frame on when it is over.</summary>
    private void Advance(float dt)
    {
        Since += dt;
        if (Done || Scenes.Active is null)
        {
            return;
        }
        if (AdInTheWay)
        {
            held.Clear();
            TapEvery(Key.Enter, 0.5f);
            return;
        }
        if (current is null && !Next())
        {
            return;
        }
        if (current!.Frame())
        {
            current = null;
            Since = 0f;
            lastTap = 0f;
        }
        else if (Since > current.MaxSeconds)
        {
            GaveUpAt = current.Label;
            Log.Warning($"Autoplay: gave up after {current.MaxSeconds:0} s {current.Label}.");
            held.Clear();
            Done = true;
        }
    }

    private bool Next()
    {
        if (steps.MoveNext())
        {
            current = steps.Current;
            return true;
        }
        held.Clear();
        Done = true;
        return false;
    }

    /// <summary>Holds the key from this frame on, until <see cref="Release"/>.</summary>
    public void Hold(Key key) => held.Add(key);

    public void Release(Key key) => held.Remove(key);

    /// <summary>Presses the key for this one frame.</summary>
    public void Tap(Key key) => tap = key;

    /// <summary>Taps the key now and then, every <paramref name="seconds"/> of the current wait.</summary>
    public void TapEvery(Key key, float seconds)
    {
        if (Since - lastTap >= seconds)
        {
            lastTap = Since;
            tap = key;
        }
    }

    /// <summary>Clicks the left mouse button at a screen point: pressed from now for a tenth of a second of the next wait.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        clickAt = screenPoint;
        clickPending = true;
    }

    /// <summary>Asks for the picture the first time; true in the frame it is being taken.</summary>
    public bool PictureOnce(string name)
    {
        if (taken.Add(name))
        {
            TakePicture = name;
            return true;
        }
        return false;
    }

    /// <summary>A wait that holds a key for a time and then lets it go.</summary>
    public LabelledWait HoldFor(string label, Key key, float seconds) => HoldUntil(label, key, () => false, seconds);

    /// <summary>
    /// A wait that holds a key until the condition holds or <paramref name="atMost"/> seconds have gone, then lets it
    /// go; it always ends by itself, so it never gives up.
    /// </summary>
    public LabelledWait HoldUntil(string label, Key key, Func<bool> done, float atMost) =>
        new(label, float.PositiveInfinity, () =>
        {
            Hold(key);
            if (done() || Since > atMost)
            {
                Release(key);
                return true;
            }
            return false;
        });
}
