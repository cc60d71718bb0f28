using System.Diagnostics;
using Duermevela.Host.Web;
using Duermevela.TestSupport;

/// <summary>
/// A child process downloads a picture into the cache over and over and is killed while it
/// writes the entry again (its temp file whole, the rename not done). The entry left must be the
/// whole earlier one, and the next run removes the dead writer's temp file.
/// </summary>
public sealed class CacheKillTests : IAsyncLifetime
{
    private const int Kills = 6;
    private const string Picture = "picture.png";
    private readonly string cacheFolder = Directory.CreateTempSubdirectory("duermevela-cache-kill-").FullName;
    private LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Fixtures.Folder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(cacheFolder, recursive: true);
    }

    [Fact]
    public void AKillDuringACacheWriteLeavesNoBadEntry()
    {
        var cache = new WebCache(cacheFolder);
        for (int k = 0; k < Kills; k++)
        {
            var temp = KillWhileWriting(stopAt: 1 + k % 3);

            Assert.True(File.Exists(temp), "the killed writer's temp file is gone");
            using var entry = cache.Find(new Uri(server.Url(Picture)));
            Assert.NotNull(entry);
            Assert.Equal(new FileInfo(Fixtures.PathOf(Picture)).Length, entry.ReadBody().Length); // throws when damaged
        }
        // Each child's first write removed what the one before left: one temp file is there now.
        Assert.Single(Directory.GetFiles(cacheFolder, ".*.tmp"));

        // The next run's first write removes what the killed writer left.
        using var web = new WebClient(cache: cache);
        using var request = web.GetTexture(server.Url(Picture)).SendWebRequest();
        var bound = Stopwatch.StartNew();
        while (!request.IsDone && bound.Elapsed < TimeSpan.FromSeconds(20)) Thread.Yield();
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Empty(Directory.GetFiles(cacheFolder, ".*.tmp"));
    }

    /// <summary>Starts the child, kills it while its write number <paramref name="stopAt"/> waits before the rename, and gives that write's temp file.</summary>
    private string KillWhileWriting(int stopAt)
    {
        using var child = Process.Start(new ProcessStartInfo(DotnetHost(), [ChildPath(), cacheFolder, server.Url(Picture), stopAt.ToString()])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            while (child.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("writing ")) return line["writing ".Length..];
            throw new InvalidOperationException("the child ended before its write: " + child.StandardError.ReadToEnd());
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }

    private static string ChildPath() => Path.Combine(AppContext.BaseDirectory, "Duermevela.CacheWriteChild.dll");

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
