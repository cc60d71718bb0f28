using Raylib_cs;
using HostTexture = Duermevela.Host.Media.Texture;

namespace Duermevela.Host.Desktop;

/// <summary>
/// Host textures uploaded to the GPU once, keyed by the texture, uploaded again when its
/// pixels change, and released when it is destroyed or has not been drawn for a while.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public double LastUsed;
    }

    private readonly Dictionary<HostTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Seconds a texture stays uploaded without being drawn.</summary>
    public double KeepUnusedSeconds { get; init; } = 10;

    public int Count => entries.Count;

    /// <summary>The uploaded texture, or null for a destroyed one.</summary>
    public Texture2D? Get(HostTexture texture, double now)
    {
        if (texture.IsDestroyed) return null;
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Update(entry.Gpu, texture);
                entry.Version = texture.Version;
            }
            entry.LastUsed = now;
            return entry.Gpu;
        }
        var gpu = Upload(texture);
        if (gpu.Id == 0) return null;
        entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = now };
        return gpu;
    }

    /// <summary>Releases textures that were destroyed or have gone unused.</summary>
    public void ReleaseStale(double now)
    {
        List<HostTexture>? gone = null;
        foreach (var (texture, entry) in entries)
        {
            if (texture.IsDestroyed || now - entry.LastUsed > KeepUnusedSeconds) (gone ??= []).Add(texture);
        }
        if (gone is null) return;
        foreach (var texture in gone)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
    }

    // The smaller levels are made on the CPU and uploaded with the picture: a software GL builds
    // its own mipmaps with a shader it first compiles, some 80 ms, which would hold up the first frame.
    private static unsafe Texture2D Upload(HostTexture texture)
    {
        // A copy in native memory, since the chain of levels is allocated onto it.
        Image image;
        fixed (byte* pixels = texture.Rgba)
        {
            image = Raylib.ImageCopy(new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        try
        {
            Raylib.ImageMipmaps(ref image);
            var gpu = Raylib.LoadTextureFromImage(image);
            if (gpu.Id == 0) return gpu;
            Raylib.SetTextureFilter(gpu, gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe void Update(Texture2D gpu, HostTexture texture)
    {
        fixed (byte* pixels = texture.Rgba) Raylib.UpdateTexture(gpu, pixels);
        if (gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu);
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Gpu);
        entries.Clear();
    }
}
