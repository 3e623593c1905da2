using Heavyworks.Engine;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.UI;

/// <summary>
/// A short line over the crane's work while it is operated: until the first load is taken, how to take one; when the
/// hook has just taken a load, what to do with it; while the load hangs over a zone that takes it, the key that lets go
/// of it.
/// </summary>
public sealed class CraneHints : Component
{
    /// <summary>How long the "load on the hook" line stays after a pick-up, seconds.</summary>
    public const float PickUpSeconds = 5f;

    public UiText? text;

    /// <summary>The card under the line, shown with it; the line's own object when not set.</summary>
    public SceneObject? panel;

    /// <summary>The line shown after a pick-up.</summary>
    public string loadOnHook = "";

    /// <summary>The line shown over a free zone.</summary>
    public string release = "";

    /// <summary>The line shown while the hook is free, until the first load is taken.</summary>
    public string pickUp = "";

    private HookController? hook;
    private SceneObject? lastLoad;
    private float pickedAt = float.NegativeInfinity;

    /// <summary>The line now shown, empty for none.</summary>
    public string Shown => text is { } t && Panel.ActiveSelf ? t.Text : "";

    private SceneObject Panel => panel ?? text!.Owner;

    protected override void OnFrame()
    {
        if (text is null)
        {
            return;
        }
        if (hook is null || hook.IsDestroyed)
        {
            hook = Managers.Player?.player?.GetComponent<HookController>();
        }
        string line = "";
        if (hook is not null && hook.IsFree && lastLoad is null)
        {
            line = pickUp;
        }
        else if (hook is not null && !hook.IsFree)
        {
            if (!ReferenceEquals(lastLoad, hook.objectAttached))
            {
                lastLoad = hook.objectAttached;
                pickedAt = Time.TimeSinceStart;
            }
            if (hook.ZoneUnderLoad() is not null)
            {
                line = release;
            }
            else if (Time.TimeSinceStart - pickedAt < PickUpSeconds)
            {
                line = loadOnHook;
            }
        }
        if (line.Length == 0)
        {
            Panel.SetActive(false);
            return;
        }
        text.Text = line;
        Panel.SetActive(true);
    }
}
