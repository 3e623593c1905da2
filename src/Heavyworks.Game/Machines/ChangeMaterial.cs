using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Machines;

/// <summary>Swaps an object's look and makes its box solid; the delivery trigger calls it when cargo arrives.</summary>
public sealed class ChangeMaterial : Component
{
    /// <summary>The look after delivery; set in the scene.</summary>
    public Material? newMaterial;

    /// <summary>Gives this object's mesh renderer <see cref="newMaterial"/> and makes its box collider solid.</summary>
    public void ApllyNewMaterail()
    {
        var meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer is null)
        {
            Log.Warning($"ChangeMaterial on '{Owner.Name}' has no mesh renderer to change.");
        }
        else if (newMaterial is null)
        {
            Log.Warning($"ChangeMaterial on '{Owner.Name}' has no new material; the look stays.");
        }
        else
        {
            meshRenderer.Material = newMaterial;
        }

        var box = GetComponent<BoxCollider>();
        if (box is null)
        {
            Log.Warning($"ChangeMaterial on '{Owner.Name}' has no box collider to make solid.");
        }
        else
        {
            box.IsTrigger = false;
        }
    }
}
