using Heavyworks.Engine;

namespace Heavyworks.Game.Traffic;

/// <summary>The bots that may appear on one kind of ground: the ground's layer and the pool keys of the models.</summary>
public sealed class BotSet
{
    /// <summary>Any object of the ground layer on which this set spawns; only its layer is used.</summary>
    public SceneObject? objectWithAllowedLayer;

    /// <summary>Pool keys of the models this set may spawn, drawn with equal chance.</summary>
    public string[] keys = [];

    /// <summary>How thickly the set is meant to appear; held for the scene.</summary>
    public int density;
}
