using Heavyworks.Engine;

namespace Heavyworks.Game.Content;

/// <summary>
/// The game's named layers, in one place. The ground is split by kind so that a downward ray tells a road from a
/// sidewalk (the bot spawner chooses cars on roads and pedestrians on sidewalks by the layer it hits).
/// </summary>
public static class GameLayers
{
    public const int Default = Layers.Default;
    public const int UI = 5;
    public const int Road = 8;
    public const int Sidewalk = 9;
    public const int Ground = 10;
    public const int Building = 11;
    public const int Player = 12;
    public const int Traffic = 13;
    public const int Cargo = 14;
    public const int Terrain = 15;
    public const int Props = 16;

    public const string UIName = "UI";
    public const string RoadName = "Road";
    public const string SidewalkName = "Sidewalk";
    public const string GroundName = "Ground";
    public const string BuildingName = "Building";
    public const string PlayerName = "Player";
    public const string TrafficName = "Traffic";
    public const string CargoName = "Cargo";
    public const string TerrainName = "Terrain";
    public const string PropsName = "Props";

    private static readonly (int Layer, string Name)[] All =
    [
        (UI, UIName), (Road, RoadName), (Sidewalk, SidewalkName), (Ground, GroundName), (Building, BuildingName),
        (Player, PlayerName), (Traffic, TrafficName), (Cargo, CargoName), (Terrain, TerrainName), (Props, PropsName),
    ];

    /// <summary>Gives the engine's layers the game's names. Safe to call more than once.</summary>
    public static void Register()
    {
        foreach (var (layer, name) in All)
        {
            Layers.SetName(layer, name);
        }
    }

    /// <summary>The layers a car or pedestrian can stand on: everything a spawn ray should see.</summary>
    /// <summary>How far the street furniture and trees are drawn: beyond it they are a few pixels under the fog.</summary>
    public const float PropsDrawDistance = 200f;

    /// <summary>Sets the game's per-layer draw distances on a camera that looks at the town.</summary>
    public static void SetDrawDistances(Heavyworks.Engine.Rendering.Camera camera) =>
        camera.LayerDrawDistances[Props] = PropsDrawDistance;

    public static int WalkableMask => (1 << Road) | (1 << Sidewalk) | (1 << Ground) | (1 << Terrain);
}
