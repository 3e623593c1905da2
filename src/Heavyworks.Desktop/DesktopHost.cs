using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Desktop;

/// <summary>The window's host of the game: Raylib's sound, the loaded settings, and settings applied to the window.</summary>
internal sealed class DesktopHost(IAudioBackend audio, UserSettings settings, Action<UserSettings> applyToWindow)
    : GameHost(audio, settings)
{
    public override void ApplySettings(UserSettings changed) => applyToWindow(changed);
}
