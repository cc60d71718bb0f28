namespace Duermevela.Host.Media;

/// <summary>Borders, in texture pixels, that stay unscaled when a picture is drawn nine-sliced.</summary>
public readonly record struct SliceBorders(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>Region of a texture in texture pixels, origin at the texture's top-left.</summary>
public readonly record struct PixelRegion(float X, float Y, float Width, float Height);

/// <summary>What an image control shows: a texture, optionally a region of it, optionally nine-sliced.</summary>
public sealed class Picture : IHostObject
{
    public Picture(Texture texture, PixelRegion? region = null, SliceBorders borders = default, string name = "")
    {
        Texture = texture;
        Region = region ?? new PixelRegion(0, 0, texture.Width, texture.Height);
        Borders = borders;
        Name = name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public PixelRegion Region { get; }

    public SliceBorders Borders { get; }

    public float Width => Region.Width;

    public float Height => Region.Height;

    public bool IsDestroyed => Texture.IsDestroyed;
}
