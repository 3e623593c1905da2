using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.Machines;

/// <summary>
/// The machines' painted pictures and the interface's icons, made once per run and shared by every build of the
/// game scene: painting one takes tens of milliseconds (far more on a busy processor), too long for the switch from
/// the menu. <see cref="Preload"/> paints them on a worker thread while the menu shows.
/// </summary>
public static class MachineTextures
{
    private static readonly Lazy<Texture> TreadsPicture = new(() => TextureFactory.TrackTreads());
    private static readonly Lazy<Texture> CargoPicture = new(() => TextureFactory.Concrete(seed: 3, size: 128));
    private static readonly Lazy<Texture> SlabPicture = new(() => TextureFactory.Concrete(seed: 5, size: 128));
    private static Task? preloading;

    /// <summary>The excavator's track shoes (each belt's material scrolls it on its own).</summary>
    public static Texture Treads => TreadsPicture.Value;

    /// <summary>Panels and piles on the crane's hook.</summary>
    public static Texture Cargo => CargoPicture.Value;

    /// <summary>Floor slabs on the crane's hook.</summary>
    public static Texture Slab => SlabPicture.Value;

    /// <summary>Starts painting the pictures and every icon on a worker thread (once a run).</summary>
    public static void Preload()
    {
        var task = new Task(PaintAll);
        if (Interlocked.CompareExchange(ref preloading, task, null) is null)
        {
            task.Start();
        }
    }

    private static void PaintAll()
    {
        _ = Treads;
        _ = Cargo;
        _ = Slab;
        foreach (var icon in Icons.All)
        {
            _ = Icons.Get(icon);
        }
    }
}
