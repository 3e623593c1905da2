using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.UI;

/// <summary>
/// Swaps the picture of its own button on each press between the one offering the drive regime and the one offering
/// the non-drive regime. <see cref="Click"/> is bound to the <see cref="UiButton"/> on the same object.
/// </summary>
public sealed class SwitchRegimeButton : Component
{
    /// <summary>Picture offering the drive regime.</summary>
    public Sprite? driveRegime;

    /// <summary>Picture offering the non-drive regime.</summary>
    public Sprite? nondriveRegime;

    /// <summary>The button's own image, taken at the first frame.</summary>
    public UiImage? currentImage;

    /// <summary>Shows the non-drive picture when the drive picture shows; otherwise (any other picture, or none) the drive picture.</summary>
    public void Click()
    {
        if (!EngineObject.Alive(currentImage))
        {
            currentImage = GetComponent<UiImage>();
            if (currentImage is null)
            {
                Log.Warning($"SwitchRegimeButton on '{Owner.Name}' has no image to change.");
                return;
            }
        }
        currentImage!.Sprite = ReferenceEquals(currentImage.Sprite, driveRegime) ? nondriveRegime : driveRegime;
    }

    protected override void OnCreate() => HudButtonBinding.Bind(this, Click);

    protected override void OnFirstFrame()
    {
        currentImage = GetComponent<UiImage>();
        HudButtonBinding.Bind(this, Click);
    }

    protected override void OnDestroyed() => HudButtonBinding.Unbind(this, Click);
}
