using Brunela.Engine;
using Raylib_cs;
using Texture = Brunela.Engine.Rendering.Texture;

namespace Brunela.Desktop;

/// <summary>
/// GPU copies of the engine's in-memory textures, keyed by the texture object: uploaded on first
/// use, uploaded again when <see cref="Texture.Version"/> changes, and dropped after a while unused.
/// Every call must come from the thread that opened the window (uploads elsewhere fail silently).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go unused before its GPU copy is freed.</summary>
    public const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    private readonly ILog _log;
    private readonly bool _nearestMip;
    private int _frame;
    private bool _disposed;

    /// <param name="nearestMip">Sample one mipmap level rather than blend two (for a software rasteriser at low quality).</param>
    public TextureCache(ILog log, bool nearestMip = false)
    {
        _log = log;
        _nearestMip = nearestMip;
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The first run of a native call site costs the runtime a small allocation: free one
        // texture now, so the first eviction in play allocates nothing.
        var probe = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        var gpu = Raylib.LoadTextureFromImage(probe);
        Raylib.UnloadImage(probe);
        Free(gpu);
    }

    /// <summary>raylib's 1 × 1 white texture, for surfaces without one.</summary>
    public Texture2D White { get; }

    public int Count => _entries.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it first if needed.</summary>
    public Texture2D Get(Texture? texture)
    {
        if (texture == null || _disposed) return White;
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version };
            _entries.Add(texture, e);
        }
        else if (e.Version != texture.Version)
        {
            e.Version = texture.Version;
            if (e.Gpu.Id != 0) Update(e.Gpu, texture);
        }
        e.LastUsed = _frame;
        return e.Gpu.Id != 0 ? e.Gpu : White;
    }

    /// <summary>Once a frame: frees the GPU copies of textures nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // Removing while enumerating is safe for a dictionary and needs no list that could grow.
        foreach (var pair in _entries)
            if (_frame - pair.Value.LastUsed > EvictAfterFrames && _entries.Remove(pair.Key, out var e))
                Free(e.Gpu);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _entries.Values) Free(e.Gpu);
        _entries.Clear();
    }

    // The one place GPU copies are freed (kept out of line, so it stays one call site).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Free(Texture2D gpu)
    {
        if (gpu.Id != 0) Raylib.UnloadTexture(gpu);
    }

    private Texture2D Upload(Texture texture)
    {
        // The mipmap chain is made here rather than by the driver: a software rasteriser compiles
        // a program of its own for its first mipmap pass (tens of milliseconds at start-up).
        var chain = MipChain.Build(texture.Pixels, texture.Width, texture.Height, out int levels, out _, pooled: true);
        Texture2D gpu;
        try
        {
            fixed (Color32* pixels = chain)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Color32>.Shared.Return(chain);
        }
        if (gpu.Id == 0)
        {
            _log.Error($"Texture \"{texture.Name}\" ({texture.Width}×{texture.Height}) could not be uploaded; drawing it plain.");
            return gpu;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        // Blending two mip levels doubles a software rasteriser's texture reads; the nearest level
        // alone looks the same at these sizes (no seam shows where the level changes).
        if (_nearestMip && !texture.Grazing) Rlgl.TextureParameters(gpu.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        // Anisotropic filtering on top of the trilinear filter (raylib sets only the anisotropy).
        if (texture.Grazing) Raylib.SetTextureFilter(gpu, TextureFilter.Anisotropic8X);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    private static void Update(Texture2D gpu, Texture texture)
    {
        fixed (Color32* pixels = texture.Pixels) Raylib.UpdateTexture(gpu, pixels);
        Raylib.GenTextureMipmaps(ref gpu);
    }
}
