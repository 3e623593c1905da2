using Heavyworks.Engine;
using Heavyworks.Engine.Input;

namespace Heavyworks.Game.Core;

/// <summary>The player's binding table (from the user settings when the program loaded them), installed per scene.</summary>
public static class GameInput
{
    /// <summary>The table of the runtime <paramref name="scene"/> runs in (see <see cref="GameHost.Bindings"/>).</summary>
    public static InputBindings BindingsOf(Scene scene) => GameHost.Of(scene).Bindings;

    /// <summary>Installs the binding table in a scene, so its axes feed the virtual axes from the scene's first frame.</summary>
    public static InputBindings Install(Scene scene)
    {
        var bindings = BindingsOf(scene);
        InputBindingsSystem.Install(scene, bindings);
        return bindings;
    }
}
