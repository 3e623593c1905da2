namespace Heavyworks.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose, on the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    private int activeIndex = -1;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>
    /// A colour this renderer alone multiplies its material's by (its mesh's vertex colours too), so copies of one mesh
    /// in one material can wear different paints and still be drawn together as one instanced batch.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the renderer's shadow pass includes this mesh.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// A promise that this object neither moves nor changes its mesh or material, so the renderer may merge it with
    /// other static renderers of the same material into one draw. A static renderer that does change is merged again.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>Every renderer that is enabled on an active object, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> ActiveIn(GameRuntime runtime) => runtime.Live<MeshRenderer>();

    private List<MeshRenderer> ActiveList => Scene.Runtime.Live<MeshRenderer>();

    protected override void OnEnabled()
    {
        if (activeIndex < 0)
        {
            activeIndex = ActiveList.Count;
            ActiveList.Add(this);
        }
    }

    protected override void OnDisabled() => Unlist();

    protected override void OnDestroyed() => Unlist();

    private void Unlist()
    {
        if (activeIndex < 0)
        {
            return;
        }
        // Swap-remove keeps switching renderers on and off cheap.
        int last = ActiveList.Count - 1;
        var moved = ActiveList[last];
        ActiveList[activeIndex] = moved;
        moved.activeIndex = activeIndex;
        ActiveList.RemoveAt(last);
        activeIndex = -1;
    }
}
