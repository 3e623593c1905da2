using Heavyworks.Engine;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// A police car's start: the police manager only places a car and switches it on, so the car starts its own agent
/// then and takes to the lane it stands on.
/// </summary>
public sealed class PoliceCruiser : Component
{
    protected override void OnEnabled()
    {
        if (GetComponent<CarAI>() is { } agent && Heavyworks.Game.Core.Managers.Bots?.nodes.Length > 0)
        {
            agent.Init();
            TrafficPlacement.PlaceOnPath(agent);
        }
    }
}
