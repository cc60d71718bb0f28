using System.Diagnostics;
using Duermevela.Host.Web;
using Duermevela.TestSupport;
using SkiaSharp;

/// <summary>
/// A child process downloads pictures into the cache and is killed while it writes an entry
/// (when its temp file is there). Every entry left must be whole, and the next run removes the
/// dead writer's temp files.
/// </summary>
public sealed class CacheKillTests : IAsyncLifetime
{
    private const int Kills = 8;
    private readonly string cacheFolder = Directory.CreateTempSubdirectory("duermevela-cache-kill-").FullName;
    private LoopbackServer server = null!;
    private string childErrors = "";

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(Fixtures.Folder);
        // Noise does not compress: some 4 MB of PNG, so each entry takes a while to write.
        using var bitmap = new SKBitmap(1024, 1024);
        var random = new Random(3);
        var pixels = new byte[1024 * 1024 * 4];
        random.NextBytes(pixels);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 0);
        server.Serve("noise.png", png.ToArray(), "image/png");
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(cacheFolder, recursive: true);
    }

    [Fact]
    public void AKillDuringACacheWriteLeavesNoBadEntry()
    {
        // Each child's first write removes what the one before left, so the last kill must be one
        // that left a temp file for the check of the next run below.
        int killedMidWrite = 0;
        bool lastLeftATemp = false;
        for (int k = 0; k < Kills || (!lastLeftATemp && k < 4 * Kills); k++)
        {
            lastLeftATemp = KillDuringAWrite(storedFirst: 1 + k % 3);
            if (lastLeftATemp) killedMidWrite++;
        }

        var cache = new WebCache(cacheFolder);
        var entries = Directory.GetFiles(cacheFolder, "*.entry");
        Assert.True(entries.Length > 0, "no entries; the child said: " + childErrors);
        for (int n = 0; ; n++)
        {
            using var entry = cache.Find(new Uri(server.Url("noise.png") + "?n=" + n));
            if (entry is null) break;
            Assert.Equal(entry.Header.Length, entry.ReadBody().Length); // throws when damaged
        }
        Assert.True(lastLeftATemp, $"{killedMidWrite} kills landed while an entry was being written, not the last");
        Assert.NotEmpty(Directory.GetFiles(cacheFolder, ".*.tmp"));

        // The next run's first write removes what the killed writers left.
        using var web = new WebClient(cache: cache);
        using var request = web.GetTexture(server.Url("noise.png") + "?next").SendWebRequest();
        var bound = Stopwatch.StartNew();
        while (!request.IsDone && bound.Elapsed < TimeSpan.FromSeconds(20)) Thread.Yield();
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Empty(Directory.GetFiles(cacheFolder, ".*.tmp"));
    }

    /// <summary>
    /// Starts the child and, once it has stored <paramref name="storedFirst"/> entries, kills it as
    /// soon as a temp file of its own appears; true if the temp file is still there once it is dead
    /// (the kill came before the rename).
    /// </summary>
    private bool KillDuringAWrite(int storedFirst)
    {
        using var child = Process.Start(new ProcessStartInfo(DotnetHost(), [ChildPath(), cacheFolder, server.Url("noise.png")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        int stored = 0;
        child.OutputDataReceived += (_, line) => { if (line.Data is not null) Interlocked.Increment(ref stored); };
        child.BeginOutputReadLine();
        var bound = Stopwatch.StartNew();
        var mine = $".*.{child.Id}.*.tmp";
        try
        {
            while (!child.HasExited && bound.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (Volatile.Read(ref stored) >= storedFirst && Directory.EnumerateFiles(cacheFolder, mine).Any()) break;
                Thread.Yield();
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            childErrors += child.StandardError.ReadToEnd();
        }
        return Directory.EnumerateFiles(cacheFolder, mine).Any();
    }

    private static string ChildPath() => Path.Combine(AppContext.BaseDirectory, "Duermevela.CacheWriteChild.dll");

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
