using System.Runtime.InteropServices;
using SkiaSharp;

namespace Duermevela.Host.Media;

/// <summary>Pixels decoded from a picture file, not yet a host object.</summary>
internal sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// PNG and JPEG decoding through SkiaSharp (its decoders are fuzzed upstream; downloaded
/// pictures are untrusted). Anything else fails with the reason. A picture larger than
/// <see cref="MaxDecodedSide"/> on a side is scaled down while it decodes, so it never costs more
/// than a picture of that size; one larger than <see cref="MaxSourceSide"/> or
/// <see cref="MaxSourcePixels"/> is refused.
/// Safe to call off the main thread: it makes no host object.
/// </summary>
internal static class TextureDecoder
{
    /// <summary>Largest width or height of the pixels produced (4096×4096 RGBA is 64 MiB).</summary>
    public const int MaxDecodedSide = 4096;

    /// <summary>Largest width or height of a picture taken at all, so a small file cannot claim hours of decoding.</summary>
    public const int MaxSourceSide = 16384;

    /// <summary>Most pixels of a picture taken at all (8192×8192).</summary>
    public const long MaxSourcePixels = 8192L * 8192;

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
        if (width <= 0 || height <= 0 || width > MaxSourceSide || height > MaxSourceSide)
            throw new InvalidDataException($"The picture is {width}×{height}; at most {MaxSourceSide}×{MaxSourceSide} is taken");
        if ((long)width * height > MaxSourcePixels)
            throw new InvalidDataException($"The picture is {width}×{height}; at most {MaxSourcePixels / 1_000_000} million pixels are taken");
        if (Math.Max(width, height) <= MaxDecodedSide) return DecodeWhole(codec, width, height);

        // The JPEG decoder scales by eighths as it decodes; anything it cannot bring under the cap
        // is averaged down.
        var scaled = codec.GetScaledDimensions(MaxDecodedSide / (float)Math.Max(width, height));
        if (scaled.Width is > 0 and <= MaxDecodedSide && scaled.Height is > 0 and <= MaxDecodedSide && scaled != codec.Info.Size)
            return DecodeWhole(codec, scaled.Width, scaled.Height);
        return DecodeAveragedDown(codec, width, height);
    }

    private static DecodedPicture DecodeWhole(SKCodec codec, int width, int height)
    {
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

    /// <summary>
    /// Box-averages blocks of factor × factor source pixels into one. The PNG decoder cannot scale
    /// or hand out rows one at a time, so the whole picture is decoded into native memory that is
    /// given back to the system as soon as the averages are taken (at most
    /// <see cref="MaxSourcePixels"/> × 4 bytes, for a moment).
    /// </summary>
    private static unsafe DecodedPicture DecodeAveragedDown(SKCodec codec, int width, int height)
    {
        int factor = (Math.Max(width, height) + MaxDecodedSide - 1) / MaxDecodedSide;
        int outWidth = (width + factor - 1) / factor, outHeight = (height + factor - 1) / factor;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        nuint rowBytes = (nuint)info.RowBytes;
        // Zeroed pages cost nothing until written, and a cut-short picture keeps its missing rows transparent.
        byte* whole = (byte*)NativeMemory.AllocZeroed(rowBytes * (nuint)height);
        try
        {
            var decoded = codec.GetPixels(info, (IntPtr)whole);
            if (decoded is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                throw new InvalidDataException($"The picture does not decode ({Describe(decoded)})");
            var rgba = new byte[outWidth * outHeight * 4];
            var sums = new long[outWidth * 4];
            for (int outY = 0; outY < outHeight; outY++)
            {
                Array.Clear(sums);
                int rows = Math.Min(factor, height - outY * factor);
                for (int r = 0; r < rows; r++)
                    AddRow(new ReadOnlySpan<byte>(whole + (nuint)(outY * factor + r) * rowBytes, info.RowBytes), sums, factor);
                StoreAverages(sums, rgba.AsSpan(outY * outWidth * 4, outWidth * 4), width, factor, rows);
            }
            return new DecodedPicture(outWidth, outHeight, rgba);
        }
        finally
        {
            NativeMemory.Free(whole);
        }
    }

    private static void AddRow(ReadOnlySpan<byte> row, long[] sums, int factor)
    {
        int width = row.Length / 4;
        for (int x = 0; x < width; x++)
        {
            int target = x / factor * 4, from = x * 4;
            sums[target] += row[from];
            sums[target + 1] += row[from + 1];
            sums[target + 2] += row[from + 2];
            sums[target + 3] += row[from + 3];
        }
    }

    private static void StoreAverages(long[] sums, Span<byte> outRow, int width, int factor, int rows)
    {
        int outWidth = outRow.Length / 4;
        for (int outX = 0; outX < outWidth; outX++)
        {
            int columns = Math.Min(factor, width - outX * factor);
            long count = (long)columns * rows;
            for (int c = 0; c < 4; c++) outRow[outX * 4 + c] = (byte)((sums[outX * 4 + c] + count / 2) / count);
        }
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.Unimplemented => "an unsupported format",
        SKCodecResult.InvalidInput or SKCodecResult.ErrorInInput => "damaged data",
        SKCodecResult.IncompleteInput => "the data is cut short",
        _ => result.ToString(),
    };
}
