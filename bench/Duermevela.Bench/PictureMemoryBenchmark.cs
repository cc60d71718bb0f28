/*
 * Encodes two large pictures up front, serves them over loopback HTTP, downloads each as a texture
 * through a headless host and prints the resident memory after it. A small picture is fetched
 * first, so that first-use costs fall into the reference reading and not into the rows below it.
 * Each format is then read before and after its own download, and both share the one warm reading
 * as their base for memory kept.
 */
using Duermevela.Host.Headless;
using Duermevela.TestSupport;
using SkiaSharp;
using Memory = DownloadMemoryBenchmark.Memory;

/// <summary>
/// Resident memory of downloading 8192×8192 pictures (PNG and JPEG) as textures, beside the
/// process warmed up with a small picture; the texture kept is capped at 4096×4096 (64 MiB).
/// </summary>
public sealed class PictureMemoryBenchmark : IBenchmark
{
    private const int Side = 8192;

    public string Name => "picture-memory";

    public string Description => "RSS of an 8192x8192 PNG and JPEG downloaded as textures vs a warmed-up start";

    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        await using var server = await LoopbackServer.StartAsync(Fixtures.Folder);
        foreach (var format in new[] { SKEncodedImageFormat.Png, SKEncodedImageFormat.Jpeg })
            server.Serve("big." + format, Gradient(format), format == SKEncodedImageFormat.Png ? "image/png" : "image/jpeg");
        // Encoding leaves large dead buffers behind. Collecting them here keeps them out of the
        // warm reading, which would otherwise start high and hide growth.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        using var host = new HeadlessHost();
        using (var warm = host.Engine.Web.GetTexture(server.Url("picture.png")).SendWebRequest())
            host.StepUntilReal(() => warm.IsDone);
        Memory.ResetPeak(); // making the pictures above is not what is measured
        var fresh = Memory.Read();
        // At four bytes a pixel, 8192 × 8192 × 4 is 268,435,456 bytes, printed as 256 MiB.
        Console.WriteLine($"{Side}x{Side} pictures; decoded size capped at 4096x4096 (64 MiB of RGBA); full size would be {Side * (long)Side * 4 / (1024 * 1024)} MiB");
        Console.WriteLine($"  warmed up (reference)            RSS {DownloadMemoryBenchmark.Mib(fresh.Rss),8:F1} MiB");
        foreach (var format in new[] { SKEncodedImageFormat.Png, SKEncodedImageFormat.Jpeg })
        {
            Memory.ResetPeak();
            var before = Memory.Read();
            // The request lives until the end of the pass, so its texture is still held when the
            // second reading is taken, and is disposed before the next format starts.
            using var request = host.Engine.Web.GetTexture(server.Url("big." + format)).SendWebRequest();
            host.StepUntilReal(() => request.IsDone, TimeSpan.FromMinutes(2));
            var after = Memory.Read();
            var texture = request.Texture;
            // Memory kept is counted from the warm reading, so the JPEG row includes whatever the
            // PNG pass left; the peak is counted from this pass's own start. A missing texture
            // prints blank sizes, with the request's error ending the row.
            Console.WriteLine($"  {format,-5} texture {texture?.Width}x{texture?.Height,-5}     RSS {DownloadMemoryBenchmark.Mib(after.Rss),8:F1} MiB   " +
                              $"+{DownloadMemoryBenchmark.Mib(after.Rss - fresh.Rss):F1} MiB kept, peak +{DownloadMemoryBenchmark.Mib(after.Peak - before.Rss):F1} MiB during it {request.Error}");
        }
        return 0;
    }

    /// <summary>A smooth gradient, as a night background is: small to send, large to decode.</summary>
    private static byte[] Gradient(SKEncodedImageFormat format)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Side, Side));
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Side, Side),
                [new SKColor(10, 20, 60), new SKColor(60, 30, 90)], SKShaderTileMode.Clamp),
        };
        surface.Canvas.DrawRect(0, 0, Side, Side, paint);
        using var image = surface.Snapshot();
        // The quality of 85 matters to JPEG only, since PNG is lossless.
        using var data = image.Encode(format, 85);
        return data.ToArray();
    }
}
