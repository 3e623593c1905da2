using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Content.Levels;

/// <summary>
/// The level objects of the later levels, built by <see cref="LevelBuilder"/> when it meets their kinds:
/// <list type="bullet">
/// <item>"Placement": where one piece of cargo goes, shown as a see-through ghost of the piece; an item tagged
/// <c>tag</c> ("Cargo") that comes in counts 1, and the ghost turns into the finished piece (its look changes and its
/// box turns solid), so every placement takes one piece. <c>look</c> names the finished look: "Concrete" (walls and
/// slabs, the default), "Skip" (a full rubble skip) or "Steel";</item>
/// <item>"Film": the concrete-casting film of a level whose form is not the form site's: the mixer is put at
/// <c>at</c> and the film camera at <c>camera</c>, looking along the camera's heading and tilted down by
/// <c>value</c> degrees (25 when not given);</item>
/// <item>"HeapFloor": a hidden floor deep under a garbage heap, on the diggable-ground layer, so that the bucket's dig
/// ray finds ground under the heap as it does in the dig site wherever the bucket is in the heap; its top is at the
/// object's height, which lies below the deepest the bucket reaches.</item>
/// </list>
/// </summary>
public static class LevelPieces
{
    public const string PlacementKind = "Placement";
    public const string FilmKind = "Film";
    public const string HeapFloorKind = "HeapFloor";

    private static readonly Color Ghost = new(0.35f, 0.75f, 1f, 0.3f);

    private static Material? ghostMaterial;
    private static readonly Dictionary<string, Material> FinishedLooks = new(StringComparer.Ordinal);

    /// <summary>Builds the object when its kind is one of these; false for any other kind.</summary>
    public static bool TryBuild(SceneObject obj, LevelObject o, Vector3 size, City.CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(o);
        switch (o.kind)
        {
            case PlacementKind:
                Placement(obj, size, o.tag ?? LevelBuilder.CargoTag, o.look);
                return true;
            case FilmKind:
                var film = obj.AddComponent<LevelFilm>();
                if (o.camera is not null)
                {
                    var (at, heading, _) = o.camera.Resolve(layout);
                    film.hasCamera = true;
                    film.cameraPosition = at;
                    film.cameraRotation = Angles.Euler(o.value > 0f ? o.value : 25f, heading, 0f);
                }
                return true;
            case HeapFloorKind:
                obj.Layer = GameLayers.Terrain;
                var floor = obj.AddComponent<BoxCollider>();
                floor.Size = new Vector3(size.X, 0.2f, size.Z);
                floor.Center = new Vector3(0f, -0.1f, 0f);
                return true;
            default:
                return false;
        }
    }

    private static void Placement(SceneObject obj, Vector3 size, string itemTag, string? look)
    {
        ghostMaterial ??= new Material("Placement ghost") { Color = Ghost, Transparent = true, Unlit = true };
        var mesh = new MeshBuilder(32);
        mesh.AddBox(Vector3.Zero, size, Color.White);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh.ToMesh(obj.Name + " placement");
        r.Material = ghostMaterial;
        r.CastShadows = false;

        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;

        var change = obj.AddComponent<ChangeMaterial>();
        change.newMaterial = FinishedLook(look ?? "Concrete");
        var delivered = obj.AddComponent<ItemDelivered>();
        delivered.itemTag = itemTag;
        delivered.selfDectruction = false;
        delivered.changeMaterial = true;
    }

    private static Material FinishedLook(string look)
    {
        // Shared by the games of the process, which may be built side by side.
        lock (FinishedLooks)
        {
            return FinishedLookLocked(look);
        }
    }

    private static Material FinishedLookLocked(string look)
    {
        if (!FinishedLooks.TryGetValue(look, out var m))
        {
            m = look switch
            {
                "Skip" => new Material("Placed skip") { Color = Palette.SafetyOrangeDark },
                "Steel" => new Material("Placed steel") { Color = Palette.SteelDark },
                _ => new Material("Placed concrete") { Color = Palette.Concrete },
            };
            FinishedLooks[look] = m;
        }
        return m;
    }
}
