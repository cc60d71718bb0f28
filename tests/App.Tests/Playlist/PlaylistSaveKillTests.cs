using Duermevela.Host.Headless;
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;
using Xunit.Abstractions;

/// <summary>
/// A child process saves a playlist over and over and is killed at random moments. Whatever it
/// leaves behind must be one whole saved version: never a truncated or mixed file; and the temp
/// files the killed writes leave are gone once the next run has started. DUERMEVELA_KILLS sets
/// the number of kills (200 by default).
/// </summary>
public sealed class PlaylistSaveKillTests(ITestOutputHelper output) : IDisposable
{
    private static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("DUERMEVELA_KILLS"), out var n) && n > 0 ? n : 200;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void FileLeftByAKilledSaveIsAlwaysOneOfTheSavedVersions()
    {
        int workers = Math.Clamp(Environment.ProcessorCount, 2, 8);
        var seeds = new Random().Next();
        var outcomes = new List<string>[workers];
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var random = new Random(seeds + w);
            var folder = Path.Combine(host.TempFolder, "worker" + w);
            var playlistId = Duermevela.Host.Ids.NewGuidText();
            outcomes[w] = [];
            for (int run = w; run < Kills; run += workers)
                outcomes[w].Add(KillOneSave(folder, playlistId, random.Next(1, 40)));
        });

        var all = outcomes.SelectMany(o => o).ToList();
        Assert.Equal(Kills, all.Count);
        Assert.All(all, outcome => Assert.StartsWith("version", outcome));
        // Kills at different moments leave different versions, or the test killed nothing mid-run.
        Assert.True(all.Distinct().Count() > 5, string.Join(", ", all.Distinct()));

        var folders = Enumerable.Range(0, workers).Select(w => Path.Combine(host.TempFolder, "worker" + w)).ToList();
        int leftBehind = folders.Sum(TempFiles);
        foreach (var folder in folders)
        {
            using var nextRun = SaveChild.Start("start", folder);
            nextRun.WaitForExit();
            Assert.Equal(0, nextRun.ExitCode);
        }
        int afterNextStart = folders.Sum(TempFiles);
        output.WriteLine($"{Kills} kills: {leftBehind} temp files left behind, {afterNextStart} after the next start");
        Assert.Equal(0, afterNextStart);
    }

    private static int TempFiles(string folder) => Directory.EnumerateFiles(folder, "*.tmp~").Count();

    // Starts the child, lets it report a number of saves, kills it, then checks the file.
    private static string KillOneSave(string folder, string playlistId, int savesBeforeKill)
    {
        using var child = SaveChild.Start("saves", folder, playlistId);
        try
        {
            for (int i = 0; i < savesBeforeKill; i++)
            {
                if (child.StandardOutput.ReadLine() is null)
                    return "child ended on its own: " + child.StandardError.ReadToEnd();
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return Check(folder, playlistId);
    }

    private static string Check(string folder, string playlistId)
    {
        var playlist = new MusicPlaylist
        {
            PlaylistId = playlistId,
            DataFolder = new DataFolder(folder),
            Log = new Log(),
        };
        var log = new MemoryLogSink();
        playlist.Log.AddSink(log);
        var file = Path.Combine(folder, playlistId + MusicPlaylist.FileExtension);
        if (!File.Exists(file)) return "no file";
        playlist.Load();
        if (log.Errors.Count > 0) return $"unreadable file: {string.Join(" | ", log.Errors)}: {File.ReadAllText(file)}";

        var ids = playlist.Items.Select(e => e.MusicChapterId).ToList();
        var expected = Enumerable.Range(0, ids.Count).Select(SavedVersions.ChapterId);
        if (!ids.SequenceEqual(expected) || playlist.Items.Any(e => e.Loop)) return "not a saved version: " + File.ReadAllText(file);
        return "version " + ids.Count;
    }
}
