using Duermevela.TestSupport;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// A termination signal ends the app even while its main thread is stuck (here: opening a FIFO
/// that no one writes), and the change a failed write left in memory reaches the file first.
/// </summary>
public sealed class TerminationTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-term-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ASignalEndsAStuckAppAndWritesWhatWasNotSaved()
    {
        var data = Path.Combine(folder, "data");
        var fifo = Path.Combine(folder, "never-written");
        SpecialFiles.MakeFifo(fifo);
        var playlistId = Duermevela.Host.Ids.NewGuidText();
        using var child = SaveChild.Start("stuck", data, playlistId, fifo);
        try
        {
            Assert.Equal("stuck", child.StandardOutput.ReadLine());
            SpecialFiles.Signal(child.Id, SpecialFiles.SIGTERM);

            // A bound, not a timing: the watch ends the process after its grace time.
            Assert.True(child.WaitForExit(TerminationWatch.Grace + TimeSpan.FromSeconds(5)), "the stuck child ignored SIGTERM");
            Assert.Equal(TerminationWatch.ForcedExitStatus, child.ExitCode);
            var saved = File.ReadAllText(Path.Combine(data, playlistId + MusicPlaylist.FileExtension));
            Assert.Contains(SavedVersions.ChapterId(0), saved);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }
}
