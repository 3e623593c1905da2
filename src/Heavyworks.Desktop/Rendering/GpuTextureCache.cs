using Heavyworks.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Heavyworks.Engine.Rendering.Texture;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// One GPU texture per engine texture, uploaded once per <see cref="EngineTexture.Version"/>
/// (pixels replaced in place when only they changed), released when not used for a while.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> evicted = [];

    public int Count => textures.Count;

    /// <summary>The frame being drawn, set by the scene renderer; the interface renderer marks its textures with it.</summary>
    public int CurrentFrame { get; set; }

    /// <summary>
    /// Whether smooth textures blend between their two nearest mipmap levels (trilinear). Off, each pixel reads the
    /// nearest level only: half the texel reads, which a software renderer draws about a tenth faster at the price of
    /// a faint step where the level changes. Set before the first texture is drawn.
    /// </summary>
    public bool BlendMipmapLevels { get; set; } = true;

    public Texture2D Get(EngineTexture texture, int frame)
    {
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Load(texture), Version = texture.Version, Repeat = texture.Repeat, Smooth = texture.Smooth };
            textures.Add(texture, entry);
        }
        else if (entry.Version != texture.Version || entry.Repeat != texture.Repeat || entry.Smooth != texture.Smooth)
        {
            fixed (Color32* p = texture.Pixels)
            {
                Raylib.UpdateTexture(entry.Gpu, p);
            }
            if (entry.Gpu.Mipmaps > 1)
            {
                var gpu = entry.Gpu;
                Raylib.GenTextureMipmaps(ref gpu);
                entry.Gpu = gpu;
            }
            ApplySampling(entry.Gpu, texture);
            entry.Version = texture.Version;
            entry.Repeat = texture.Repeat;
            entry.Smooth = texture.Smooth;
        }
        entry.LastUsedFrame = frame;
        return entry.Gpu;
    }

    public void Evict(int frame, int unusedFrames)
    {
        foreach (var (texture, entry) in textures)
        {
            if (frame - entry.LastUsedFrame > unusedFrames)
            {
                evicted.Add(texture);
            }
        }
        foreach (var texture in evicted)
        {
            Raylib.UnloadTexture(textures[texture].Gpu);
            textures.Remove(texture);
        }
        evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        textures.Clear();
    }

    private Texture2D Load(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (Color32* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);   // copies the pixels to the GPU
        }
        if (texture.Smooth && IsPowerOfTwo(texture.Width) && IsPowerOfTwo(texture.Height))
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
        ApplySampling(gpu, texture);
        return gpu;
    }

    private void ApplySampling(Texture2D gpu, EngineTexture texture)
    {
        // With mipmaps, raylib's bilinear filter reads the nearest level; its trilinear one blends two.
        Raylib.SetTextureFilter(gpu, !texture.Smooth ? TextureFilter.Point
            : gpu.Mipmaps > 1 && BlendMipmapLevels ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Repeat;
        public bool Smooth;
        public int LastUsedFrame;
    }
}
