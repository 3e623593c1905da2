/*
 * Poses each assigned gallery piece anew every frame from sines and cosines of the scene time, so
 * no motion state is kept, and leaves a control alone while it is pressed.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.UI;

/// <summary>Keeps the gallery moving: the hook sways on its rope, the joystick circles, the lever and a slider work.</summary>
public sealed class GalleryMotion : Component
{
    public LineRenderer? rope;
    public Transform? hook;
    public UiJoystick? joystick;
    public UiScrollbar? slider;
    public UiLever? lever;

    protected override void OnFrame()
    {
        float t = Time.TimeSinceStart;
        if (rope is not null && hook is not null)
        {
            var top = rope.GetPoint(0);
            // Height swings between 3.6 and 4.8, and X strays at most 0.35 from the rope's fixed
            // top point.
            var bottom = new Vector3(top.X + (MathF.Sin(t * 1.3f) * 0.35f), 4.2f + (MathF.Sin(t * 0.6f) * 0.6f), top.Z);
            hook.Position = bottom;
            rope.SetPoint(1, bottom + new Vector3(0, 0.25f, 0));
        }
        // The circling also yields to a non-zero crane axis, so key input is not overwritten; a
        // missing bindings system counts as zero.
        if (joystick is not null && !joystick.Pressed
            && (InputBindingsSystem.Of(Scene)?.GetBoundAxis(GameBindings.CraneHorizontal) ?? 0f) == 0f)
        {
            joystick.Drive(new Vector2(MathF.Cos(t * 0.9f), MathF.Sin(t * 0.9f)) * 0.7f);
        }
        if (slider is not null && !slider.Pressed)
        {
            // Centre and amplitude of 0.5 keep the value within 0 to 1.
            slider.Value = 0.5f + (0.5f * MathF.Sin(t * 0.7f));
        }
        if (lever is not null && !lever.Pressed)
        {
            lever.Value = 0.5f + (0.5f * MathF.Cos(t * 0.5f));
        }
    }
}
