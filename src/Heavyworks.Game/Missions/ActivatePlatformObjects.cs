using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The load on a truck bed: reveals its pieces one after another, strictly in list order, each when the material it
/// shows (its tag, "Ground" or "Garbage") is emptied into the truck ("EARTH_IN_TRUCK"). Another material never skips
/// ahead: the piece waits for its own.
/// </summary>
public sealed class ActivatePlatformObjects : Component
{
    /// <summary>The load pieces in the order they appear, hidden until revealed; scene setting.</summary>
    public SceneObject?[] objects = [];

    private int currentObject;
    private bool listening;

    /// <summary>Index of the next piece to reveal.</summary>
    public int CurrentObject => currentObject;

    protected override void OnFirstFrame()
    {
        currentObject = 0;
        Messenger<string>.AddListener(GameEvents.EARTH_IN_TRUCK, Enable);
        listening = true;
    }

    /// <summary>Reveals the next piece when it shows <paramref name="param"/>, the material just emptied into the truck.</summary>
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

    protected override void OnDestroyed()
    {
        if (listening)
        {
            listening = false;
            Messenger<string>.RemoveListener(GameEvents.EARTH_IN_TRUCK, Enable);
        }
    }
}
