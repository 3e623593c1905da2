using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The concrete mixer's pouring lever on the HUD (a <see cref="UiLever"/> on this object, 0 at the bottom, 1 at the
/// top). It starts at the top; the first change that takes it below half way sends "CONCRETE_LEVER_CLICKED" with
/// true, the next change of value re-arms it, and the change after that sends again if the lever is still below
/// half way.
/// </summary>
public sealed class LeverConcrete : Component
{
    /// <summary>Below this value the lever counts as pulled.</summary>
    public const float PulledBelow = 0.5f;

    private float leverValueCurrent;
    private UiLever? lever;
    private bool firstPush;

    protected override void OnFirstFrame()
    {
        lever = GetComponent<UiLever>();
        if (lever is null)
        {
            Log.Warning($"LeverConcrete on '{Owner.Name}' has no lever widget; it cannot pour.");
            return;
        }
        lever.Value = 1f;
        leverValueCurrent = 1f;
        firstPush = true;
    }

    protected override void OnFrame()
    {
        if (lever is null)
        {
            return;
        }
        float v = lever.Value;
        if (v == leverValueCurrent)
        {
            return;
        }
        if (v < PulledBelow && firstPush)
        {
            Messenger<bool>.Broadcast(UIEvents.CONCRETE_LEVER_CLICKED, true, MessengerMode.DONT_REQUIRE_LISTENER);
            firstPush = false;
        }
        else
        {
            firstPush = true;
        }
        leverValueCurrent = v;
    }
}
