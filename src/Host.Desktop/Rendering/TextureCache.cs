using Raylib_cs;
using HostTexture = Duermevela.Host.Media.Texture;

namespace Duermevela.Host.Desktop.Rendering;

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

    /// <summary>Keeps an uploaded texture from going stale though it was not drawn (it was hidden).</summary>
    public void Touch(HostTexture texture, double now)
    {
        if (entries.TryGetValue(texture, out var entry)) entry.LastUsed = now;
    }

    private readonly Dictionary<HostTexture, (int Version, bool Opaque)> opacity = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether every pixel of the texture is fully opaque; looked at once for each version of its pixels.</summary>
    public bool IsOpaque(HostTexture texture)
    {
        if (opacity.TryGetValue(texture, out var known) && known.Version == texture.Version) return known.Opaque;
        var rgba = texture.Rgba;
        bool opaque = true;
        for (int i = 3; i < rgba.Length && opaque; i += 4) opaque = rgba[i] == 255;
        if (opacity.Count > 256) opacity.Clear();
        opacity[texture] = (texture.Version, opaque);
        return opaque;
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
            opacity.Remove(texture);
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
    }

    // Up to this many pixels the smaller levels are made on the CPU (about 2 ms at 512 x 512) and
    // uploaded with the picture: a software GL builds its mipmaps with a shader it compiles on first
    // use, some 80 ms, which would hold up the first frame. Larger pictures cost the CPU far more
    // (50 ms at 2048 x 2048), so the GL builds theirs.
    private const int CpuMipmapMaxPixels = 512 * 512;

    private static unsafe Texture2D Upload(HostTexture texture)
    {
        bool onCpu = texture.Width * texture.Height <= CpuMipmapMaxPixels;
        fixed (byte* pixels = texture.Rgba)
        {
            var source = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!onCpu)
            {
                // The upload copies the pixels, so the managed array needs pinning only for the call.
                var gpu = Raylib.LoadTextureFromImage(source);
                if (gpu.Id != 0) Raylib.GenTextureMipmaps(ref gpu);
                return Filtered(gpu);
            }
            // A copy in native memory, since the chain of levels is allocated onto it.
            var image = Raylib.ImageCopy(source);
            try
            {
                Raylib.ImageMipmaps(ref image);
                return Filtered(Raylib.LoadTextureFromImage(image));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    private static Texture2D Filtered(Texture2D gpu)
    {
        if (gpu.Id == 0) return gpu;
        Raylib.SetTextureFilter(gpu, gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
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
