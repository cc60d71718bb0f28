/*
 * Decodes fixture pictures and compares their size and a few pixels with known colours, using
 * ranges where scaling or lossy coding may shift a value. Bytes that are no picture go through
 * both the throwing and the Try form, which must agree on the reason.
 */
using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class TextureDecodingTests
{
    [Fact]
    public void APngDecodesToItsSizeAndColours()
    {
        var texture = Texture.Decode(File.ReadAllBytes(Fixtures.PathOf("picture.png")));

        Assert.Equal((24, 16), (texture.Width, texture.Height));
        // A vertical gradient from #1d2b53 at the top to #ffa300 at the bottom.
        Assert.InRange(texture.Rgba[0], 0x10, 0x30);
        Assert.InRange(texture.Rgba[2], 0x48, 0x60);
        // Byte offset of the last pixel: (24 * 16 - 1) * 4 = 1532, with its alpha at 1535.
        int last = (texture.Width * texture.Height - 1) * 4;
        Assert.InRange(texture.Rgba[last], 0xF0, 0xFF);
        Assert.Equal(255, texture.Rgba[last + 3]);
    }

    [Fact]
    public void AJpegDecodesToItsColour()
    {
        var texture = Texture.Decode(File.ReadAllBytes(Fixtures.PathOf("picture.jpg")));

        Assert.Equal((32, 20), (texture.Width, texture.Height));
        Assert.InRange(texture.Rgba[0], 0x50, 0x64);
        Assert.InRange(texture.Rgba[1], 0x35, 0x45);
        Assert.InRange(texture.Rgba[2], 0x80, 0x94);
    }

    /// <summary>
    /// Twenty bytes of a PNG keep the signature and the picture's width but end before its height,
    /// so the start looks right and the decode must still fail.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "text", File.ReadAllBytes(Fixtures.PathOf("not-a-picture.png")) },
        { "empty", [] },
        { "mp3", File.ReadAllBytes(Fixtures.PathOf("tone-440hz-mono-44k.mp3")) },
        { "cut png header", File.ReadAllBytes(Fixtures.PathOf("picture.png"))[..20] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void BytesThatAreNotAPictureFailWithAReason(string kind, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(bytes));
        Assert.Contains("picture", error.Message);
        Assert.False(Texture.TryDecode(bytes, out var texture, out var text), kind);
        Assert.Null(texture);
        Assert.Equal(error.Message, text);
    }
}
