using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Machines;

/// <summary>Draws the crane rope as a straight line from the top of the rope to the hook, every frame.</summary>
public sealed class TrosController : Component
{
    public Transform? hook;

    public Transform? tross;

    /// <summary>The rope line: two points in world space.</summary>
    public LineRenderer? trossRenderer;

    // After every frame's motion, so the line ends where the boom and rope put the hook in this frame.
    protected override void OnAfterFrame()
    {
        if (tross is null || hook is null || !EngineObject.Alive(trossRenderer))
        {
            return;
        }
        trossRenderer!.SetPoint(0, tross.Position);
        trossRenderer.SetPoint(1, hook.Position);
    }
}
