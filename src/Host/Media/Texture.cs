namespace Duermevela.Host.Media;

/// <summary>
/// Pixels owned by the host: width, height and RGBA bytes (row by row, top row first). A window
/// backend uploads it once and releases the upload when the texture is destroyed.
/// </summary>
public sealed class Texture : IHostObject
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Bumped when the pixels change, so a backend re-uploads.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    public void MarkPixelsChanged() => Version++;

    public void Destroy() => IsDestroyed = true;

    /// <summary>
    /// A texture decoded from PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> with
    /// the reason when the bytes are not such a picture.
    /// </summary>
    public static Texture Decode(byte[] encoded)
    {
        var picture = TextureDecoder.Decode(encoded);
        return new Texture(picture.Width, picture.Height, picture.Rgba);
    }

    /// <summary>Like <see cref="Decode"/>, with the reason as text instead of an exception.</summary>
    public static bool TryDecode(byte[] encoded, out Texture? texture, out string error)
    {
        try
        {
            texture = Decode(encoded);
            error = "";
            return true;
        }
        catch (InvalidDataException ex)
        {
            texture = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>A texture of one colour, for tests and placeholders.</summary>
    public static Texture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(width, height, px);
    }
}
