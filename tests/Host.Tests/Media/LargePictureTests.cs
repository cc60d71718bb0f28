using Duermevela.Host.Media;
using SkiaSharp;

/// <summary>Pictures past the decoded-size cap come out scaled down, never at their full size.</summary>
public class LargePictureTests
{
    private static readonly SKColor Red = new(220, 20, 30), Blue = new(20, 40, 200);

    /// <summary>A picture whose left half is red and right half blue.</summary>
    private static byte[] TwoHalves(SKEncodedImageFormat format, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { Color = Red };
            canvas.DrawRect(0, 0, width / 2f, height, paint);
            paint.Color = Blue;
            canvas.DrawRect(width / 2f, 0, width - width / 2f, height, paint);
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 4096, 64, 4096, 64)]     // at the cap: untouched
    [InlineData(SKEncodedImageFormat.Png, 4097, 10, 2049, 5)]      // one past: averaged by 2
    [InlineData(SKEncodedImageFormat.Png, 9000, 500, 3000, 167)]   // averaged by 3
    [InlineData(SKEncodedImageFormat.Jpeg, 8192, 1024, 4096, 512)] // the JPEG decoder halves it itself
    public void APictureOverTheCapIsScaledDownWhileItDecodes(SKEncodedImageFormat format, int width, int height, int outWidth, int outHeight)
    {
        var picture = TextureDecoder.Decode(TwoHalves(format, width, height));

        Assert.Equal((outWidth, outHeight), (picture.Width, picture.Height));
        Assert.Equal(outWidth * outHeight * 4, picture.Rgba.Length);
        AssertNear(Red, picture, outWidth / 4, outHeight / 2);
        AssertNear(Blue, picture, outWidth * 3 / 4, outHeight - 1);
    }

    [Theory]
    [InlineData(16385, 4, "The picture is 16385×4; at most 16384×16384 is taken")]
    [InlineData(16384, 4097, "The picture is 16384×4097; at most 67 million pixels are taken")]
    public void APictureBeyondTheLargestSourceIsRefused(int width, int height, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode(PngClaiming(width, height)));
        Assert.Equal(message, error.Message);
    }

    /// <summary>A small PNG whose header claims the given size (the header is all that is read before refusing).</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = TwoHalves(SKEncodedImageFormat.Png, 8, 8);
        // The IHDR chunk: length (4) and type (4) after the 8-byte signature, then width, height, 5 more bytes, CRC.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    private static void AssertNear(SKColor colour, DecodedPicture picture, int x, int y)
    {
        int at = (y * picture.Width + x) * 4;
        var actual = picture.Rgba.AsSpan(at, 4).ToArray();
        byte[] expected = [colour.Red, colour.Green, colour.Blue, 255];
        for (int c = 0; c < 4; c++)
            Assert.True(Math.Abs(actual[c] - expected[c]) <= 6, $"({x},{y}) is {string.Join(",", actual)}, expected {string.Join(",", expected)}");
    }
}
