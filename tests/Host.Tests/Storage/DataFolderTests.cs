/*
 * Exercises the host's data folder on the real file system: text is written through a temp file
 * that is renamed over the target, and read back as UTF-8. The tests check what stays on disk
 * after a success, after a failure just before the rename and after a failed rename. The rest
 * cover Join and WriteAllText, which must refuse paths outside the folder.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Storage;

public class DataFolderTests
{
    [Fact]
    public void WrittenTextReadsBackAsUtf8WithoutBom()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        var path = folder.Join("a.playlist");

        folder.WriteAllText(path, "{\"items\":[\"ñandú\"]}");

        Assert.True(folder.Exists(path));
        Assert.Equal("{\"items\":[\"ñandú\"]}", folder.ReadAllText(path));
        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark; without one the file starts with the
        // brace.
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void WriteReplacesTheOldFileAndLeavesNoTempFile()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        var path = folder.Join("x.playlist");
        folder.WriteAllText(path, "old");

        folder.WriteAllText(path, "new");

        Assert.Equal("new", folder.ReadAllText(path));
        // Listing the whole folder catches a temp file left under whatever name.
        Assert.Equal(["x.playlist"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void CrashBeforeTheRenameLeavesTheOldFileIntactAndTheTempFileIgnored()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        var path = folder.Join("x.playlist");
        folder.WriteAllText(path, "old");
        string? tempAtCrash = null;
        string? tempContent = null;
        // The hook runs when the temp file is complete but not yet renamed, so throwing from it
        // stops the write at the point where the old file is still in place.
        folder.BeforeRename = temp =>
        {
            tempAtCrash = temp;
            tempContent = File.ReadAllText(temp);
            // What a crash at this point leaves on disk: a complete temp file beside the old file.
            File.Copy(temp, temp + ".leftover" + AtomicFile.TempSuffix);
            throw new IOException("simulated crash");
        };

        var error = Assert.Throws<IOException>(() => folder.WriteAllText(path, "new"));

        Assert.Equal("simulated crash", error.Message);
        Assert.Equal("new", tempContent);
        // The failed write removes its own temp file, so only the copy made in the hook remains to
        // play the leftover of a real crash.
        Assert.False(File.Exists(tempAtCrash));
        // A second instance on the same path stands for the next run and does not carry the
        // throwing hook.
        var fresh = new DataFolder(folder.Path);
        Assert.Equal("old", fresh.ReadAllText(path));
        var leftover = Directory.GetFiles(folder.Path).Single(f => f != path);
        // The leftover is on disk, yet Exists denies it because its name ends in the temp suffix.
        Assert.False(fresh.Exists(leftover));
        fresh.WriteAllText(path, "after");
        Assert.Equal("after", fresh.ReadAllText(path));
    }

    [Fact]
    public void FailedWritePassesTheOsReasonAndKeepsTheOldFile()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        var path = folder.Join("x.playlist");
        folder.WriteAllText(path, "old");
        // A folder where the file should be: the rename fails in the OS.
        var blocked = folder.Join("blocked.playlist");
        Directory.CreateDirectory(blocked);

        // ThrowsAny accepts subclasses of IOException, as the exact type depends on how the system
        // reports the failure.
        var error = Assert.ThrowsAny<IOException>(() => folder.WriteAllText(blocked, "new"));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.True(Directory.Exists(blocked));
        Assert.Equal("old", folder.ReadAllText(path));
        // GetFiles leaves out directories, so the blocking folder is not listed, but a temp file
        // from the failed write would be.
        Assert.Equal(["x.playlist"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void ReadingAFileWithABomSkipsIt()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        var path = folder.Join("bom.playlist");
        // File.WriteAllBytes does not create missing folders, and this test bypasses the data
        // folder's own write.
        Directory.CreateDirectory(folder.Path);
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);

        Assert.Equal("{}", folder.ReadAllText(path));
    }

    [Fact]
    public void ReadingAMissingFilePassesTheErrorOn()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        Assert.False(folder.Exists(folder.Join("none.playlist")));
        // A missing file and a missing folder raise different exceptions, both derived from
        // IOException, so either passes.
        Assert.ThrowsAny<IOException>(() => folder.ReadAllText(folder.Join("none.playlist")));
    }

    /// <summary>
    /// The second name goes down one level and up two, ending beside the folder. The third is
    /// rooted, so combining it would drop the folder altogether, and the empty one would name the
    /// folder itself.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void JoiningANameThatLeavesTheFolderIsRefused(string element)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => host.Engine.DataFolder.Join(element));
    }

    [Fact]
    public void AnEmptyIdWithAnExtensionCannotWriteBesideTheFolder()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        // The folder path plus an extension names a sibling of the folder, not a file in it.
        Assert.Throws<ArgumentException>(() => folder.WriteAllText(folder.Path + ".playlist", "x"));
        Assert.False(File.Exists(folder.Path + ".playlist"));
    }

    [Fact]
    public void JoinKeepsTheElementAsAFileNameInsideTheFolder()
    {
        using var host = new HeadlessHost();
        var folder = host.Engine.DataFolder;
        var id = "0f8fad5b-d9cb-469f-a165-70867728950e";
        // Join must return the id unchanged as the last part of the path, so that a caller can
        // append the extension afterwards.
        Assert.Equal(Path.Combine(folder.Path, id) + ".playlist", folder.Join(id) + ".playlist");
    }
}
