using Heavyworks.Engine;

namespace Heavyworks.Game.Core;

/// <summary>Pauses and resumes the game by the engine's global time scale.</summary>
public sealed class TimeManager : Component, IManager
{
    public void Initialize() => Time.Scale = 1f;

    public void Play() => Time.Scale = 1f;

    public void Pause() => Time.Scale = 0f;
}
