using Heavyworks.Engine.Audio;

namespace Heavyworks.Engine.Hosting;

/// <summary>
/// What the program that runs the engine supplies to one runtime besides its input: the sound output. The desktop
/// program gives Raylib's; a runtime started without a host plays silently.
/// </summary>
public interface IRuntimeHost
{
    /// <summary>The backend the runtime's sound sources play through.</summary>
    IAudioBackend Audio { get; }
}
