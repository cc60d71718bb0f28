using SkiaSharp;

namespace Duermevela.Host.Media;

/// <summary>Pixels decoded from a picture file, not yet a host object.</summary>
internal sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// PNG and JPEG decoding through SkiaSharp (its decoders are fuzzed upstream; downloaded
/// pictures are untrusted). Anything else, or a picture too large to hold, fails with the reason.
/// Safe to call off the main thread: it makes no host object.
/// </summary>
internal static class TextureDecoder
{
    /// <summary>Largest width or height taken, so a small file cannot claim gigabytes of pixels.</summary>
    public const int MaxSide = 8192;

    public static DecodedPicture Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException("The data is empty, not a picture");
        using var stream = new SKMemoryStream(bytes);
        using var codec = SKCodec.Create(stream, out var result);
        if (codec is null) throw new InvalidDataException($"The data is not a picture ({Describe(result)})");
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            throw new InvalidDataException($"The picture is {codec.EncodedFormat}; only PNG and JPEG are taken");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"The picture is {width}×{height}; at most {MaxSide}×{MaxSide} is taken");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* pixels = rgba)
            {
                var decoded = codec.GetPixels(info, (IntPtr)pixels);
                if (decoded is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                    throw new InvalidDataException($"The picture does not decode ({Describe(decoded)})");
            }
        }
        return new DecodedPicture(width, height, rgba);
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.Unimplemented => "an unsupported format",
        SKCodecResult.InvalidInput or SKCodecResult.ErrorInInput => "damaged data",
        SKCodecResult.IncompleteInput => "the data is cut short",
        _ => result.ToString(),
    };
}
