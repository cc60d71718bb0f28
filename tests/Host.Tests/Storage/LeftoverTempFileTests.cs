/*
 * Covers the clean-up of temp files left by interrupted writes, by calling it directly on a
 * private folder and by starting an engine over a data and a config folder. A file goes only if
 * its name fits the temp pattern and it was last written before the cut-off; links stay.
 */
using Duermevela.Host;
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

/// <summary>Temp files of writes that were killed midway are removed when the next run starts, and nothing else is.</summary>
public sealed class LeftoverTempFileTests : IDisposable
{
    /// <summary>
    /// 32 lowercase hex digits, the form the clean-up looks for; the name cases below bend it to
    /// miss the pattern.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";
    private static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-1);
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-leftovers-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The time is set after the write, since writing would set it back to now. The content is JSON
    /// cut off midway, as a killed write might leave it.
    /// </summary>
    private string Make(string name, DateTime writtenUtc)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "{\"items\":[");
        File.SetLastWriteTimeUtc(path, writtenUtc);
        return path;
    }

    /// <summary>
    /// A removable name is a dot, a non-empty target name, a dot, 32 lowercase hex digits and then
    /// .tmp~. Each refused name breaks this in some way.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { $".main.playlist.{Id}.tmp~", true },
        { $".preferences.json.{Id}.tmp~", true },
        { $".x.{Id}.tmp~", true },
        { "main.playlist", false },
        { "notes.tmp~", false },
        { $"main.playlist.{Id}.tmp~", false },          // no leading dot
        { $".main.playlist.{Id.ToUpperInvariant()}.tmp~", false },
        { $".main.playlist.{Id[..31]}.tmp~", false },   // 31 digits
        { $".main.playlist.{Id}.tmp", false },
        { $".{Id}.tmp~", false },                       // no target name
    };

    [Theory, MemberData(nameof(Names))]
    public void OnlyOldFilesOfTheHostsOwnTempNamingAreRemoved(string name, bool removed)
    {
        var path = Make(name, LongAgo);

        // The cut-off is a minute ago and the files are an hour old, so the name alone decides
        // here.
        var (count, problem) = AtomicFile.RemoveLeftovers(folder, DateTime.UtcNow.AddMinutes(-1));

        Assert.Equal(!removed, File.Exists(path));
        Assert.Equal(removed ? 1 : 0, count);
        Assert.Null(problem);
    }

    [Fact]
    public void ATempFileWrittenSinceTheProcessStartedStays()
    {
        var path = Make($".main.playlist.{Id}.tmp~", DateTime.UtcNow);
        var (count, _) = AtomicFile.RemoveLeftovers(folder, DateTime.UtcNow.AddMinutes(-1));
        Assert.Equal(0, count);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void ALinkWithTheTempNamingIsNeitherFollowedNorRemoved()
    {
        // The target is old too, so its age would not save it if the link were followed.
        var target = Make("keep-me", LongAgo);
        var link = Path.Combine(folder, $".main.playlist.{Id}.tmp~");
        File.CreateSymbolicLink(link, target);

        // With the cut-off at the present, the link's own recent time does not protect it; being a
        // link must.
        AtomicFile.RemoveLeftovers(folder, DateTime.UtcNow);

        Assert.True(File.Exists(target));
        // LinkTarget is null for a path that is missing or no link, so this shows that the link
        // itself is still there.
        Assert.NotNull(new FileInfo(link).LinkTarget);
    }

    [Fact]
    public void StartingAnEngineRemovesTheLeftoversOfTheDataAndPreferencesFoldersAndSaysSo()
    {
        var data = Path.Combine(folder, "data");
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        var inData = Path.Combine(data, $".main.playlist.{Id}.tmp~");
        var inConfig = Path.Combine(config, $".preferences.json.{Id}.tmp~");
        var kept = Path.Combine(data, "main.playlist");
        foreach (var path in new[] { inData, inConfig, kept })
        {
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, LongAgo);
        }
        var log = new MemoryLogSink();
        var engineLog = new Log();
        // The sink has to be attached before the engine is built, because the constructor does the
        // clean-up and logs it.
        engineLog.AddSink(log);

        var engine = new Engine(new EngineOptions { DataFolderPath = data, ConfigFolderPath = config, Log = engineLog });

        Assert.False(File.Exists(inData));
        Assert.False(File.Exists(inConfig));
        Assert.True(File.Exists(kept));
        // One line for each folder, each counting its single leftover.
        Assert.Equal(2, log.Infos.Count(l => l.StartsWith("Removed 1 temp files")));
        Assert.Empty(log.Errors);
        _ = engine;
    }
}
