using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.UI;

/// <summary>
/// The horn: a held control, not a click. While the button is held its sound source (on the same object) plays,
/// restarted from the beginning whenever the clip has ended, so a short clip repeats for as long as the button is
/// held; the frame after the release it is stopped. Holding the horn key (the "Horn" action of the bindings) holds
/// the button as a finger would. Hiding the button, or switching the component off, lets go and stops the horn.
/// </summary>
public sealed class HornButton : Component
{
    /// <summary>Set in the scene; nothing reads it.</summary>
    public UiButton? hornBtn;

    /// <summary>The horn's sound source, taken from this object when the button is enabled.</summary>
    public SoundSource? hornSound;

    /// <summary>True while the button is held down.</summary>
    public bool playSound;

    private bool pointerHeld;

    protected override void OnEnabled()
    {
        playSound = false;
        pointerHeld = false;
        hornSound = GetComponent<SoundSource>();
    }

    protected override void OnDisabled()
    {
        playSound = false;
        pointerHeld = false;
        if (EngineObject.Alive(hornSound))
        {
            hornSound!.Stop();
        }
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        pointerHeld = true;
        playSound = true;
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        pointerHeld = false;
        playSound = false;
    }

    protected override void OnFrame()
    {
        bool keyHeld = InputBindingsSystem.Of(Scene)?.IsActionDown(GameBindings.Horn) ?? false;
        playSound = pointerHeld || keyHeld;
        if (!EngineObject.Alive(hornSound))
        {
            return;
        }
        if (!playSound)
        {
            hornSound!.Stop();
        }
        else if (!hornSound!.IsPlaying)
        {
            hornSound.Play();
        }
    }
}
