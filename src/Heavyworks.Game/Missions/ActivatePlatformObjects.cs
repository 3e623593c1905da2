using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Reveals the load pieces on a truck bed one after the other as material is emptied into the truck: each
/// "EARTH_IN_TRUCK" shows the next piece when that piece is tagged with the material emptied ("Ground" or
/// "Garbage"); a piece waits for its own material, so pieces appear strictly in list order.
/// </summary>
public sealed class ActivatePlatformObjects : Component
{
    /// <summary>The load pieces, hidden until revealed, in the order they appear.</summary>
    public SceneObject?[] objects = [];

    /// <summary>Index of the next piece to reveal.</summary>
    public int currentObject;

    private bool subscribed;

    protected override void OnFirstFrame()
    {
        currentObject = 0;
        Messenger<string>.AddListener(GameEvents.EARTH_IN_TRUCK, Enable);
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed)
        {
            Messenger<string>.RemoveListener(GameEvents.EARTH_IN_TRUCK, Enable);
            subscribed = false;
        }
    }

    public void Enable(string param)
    {
        if (currentObject == objects.Length)
        {
            Log.Info("No objects in platform");
            return;
        }
        var piece = objects[currentObject];
        if (piece is null)
        {
            // A missing piece would hold up every later one for good: pass over it.
            Log.Warning($"ActivatePlatformObjects on '{Owner.Name}': piece {currentObject} is missing and is passed over.");
            currentObject++;
            return;
        }
        if (piece.Tag == param)
        {
            piece.SetActive(true);
            currentObject++;
        }
    }
}
