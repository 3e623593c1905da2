namespace Heavyworks.Game.Core;

/// <summary>A manager of the game scene, initialised once by the registry's start-up.</summary>
public interface IManager
{
    void Initialize();
}
