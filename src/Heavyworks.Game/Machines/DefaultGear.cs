using Heavyworks.Engine;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Puts the HUD's gear selector back to the forward gear whenever the selector is shown or hidden: the forward
/// indicator is shown with its picture and button live, the reverse indicator is hidden with its button and picture off.
/// </summary>
public sealed class DefaultGear : Component
{
    /// <summary>Forward-gear indicator.</summary>
    public SceneObject? gearD;

    /// <summary>Reverse-gear indicator.</summary>
    public SceneObject? gearR;

    public UiImage? gearDImage;

    public UiImage? gearRImage;

    public UiButton? gearDButton;

    public UiButton? gearRButton;

    protected override void OnEnabled() => SetForwardGear();

    protected override void OnDisabled() => SetForwardGear();

    private void SetForwardGear()
    {
        if (EngineObject.Alive(gearD))
        {
            gearD!.SetActive(true);
        }
        SetEnabled(gearDImage, true);
        SetEnabled(gearDButton, true);
        if (EngineObject.Alive(gearR))
        {
            gearR!.SetActive(false);
        }
        SetEnabled(gearRButton, false);
        SetEnabled(gearRImage, false);
    }

    private static void SetEnabled(Component? c, bool enabled)
    {
        if (EngineObject.Alive(c))
        {
            c!.Enabled = enabled;
        }
    }
}
