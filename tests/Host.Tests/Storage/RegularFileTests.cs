/*
 * Exercises two ways into the storage code, RegularFile.ReadAtMost and the FileLogSink
 * constructor, with paths that lead to pipes, devices, folders and broken links as well as to a
 * plain file. xUnit creates the class anew for each test case and calls Dispose after it, so a
 * case works in a temporary folder of its own. SpecialFiles.Make must put the odd file in place
 * before the code under test opens it.
 */
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;
using Duermevela.TestSupport;

/// <summary>Only regular files are opened, and anything else is refused at once, in words.</summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-regular-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> Refused => new()
    {
        { "fifo", "is not a regular file but a FIFO (a pipe)" },
        { "link to /dev/zero", "is not a regular file but a character device" },
        { "link to /dev/urandom", "is not a regular file but a character device" },
        { "dangling link", "is a link to something that does not exist" },
        { "link loop", "is a loop of symbolic links" },
        { "folder", "is not a regular file but a folder" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void ReadingAnythingButARegularFileIsRefusedInWords(string kind, string problem)
    {
        var path = Path.Combine(folder, "file");
        SpecialFiles.Make(path, kind);

        var error = Assert.Throws<UnreadableFileException>(() => RegularFile.ReadAtMost(path, 1024));

        Assert.Equal(problem, error.Problem);
        Assert.Equal($"'{path}' {problem}", error.Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("link loop")]
    public void ALogFileThatIsNotARegularFileIsRefusedWithoutBlocking(string kind)
    {
        var path = Path.Combine(folder, "duermevela.log");
        SpecialFiles.Make(path, kind);
        // Opening a FIFO for writing can wait until a reader appears, so a regression here may
        // show as a hung run, not a failed assertion.
        Assert.ThrowsAny<IOException>(() => new FileLogSink(path));
    }

    [Fact]
    public void ARegularFileAndALinkToOneAreReadAndAppendedTo()
    {
        var path = Path.Combine(folder, "file");
        File.WriteAllText(path, "abc");
        var link = Path.Combine(folder, "link");
        File.CreateSymbolicLink(link, path);

        // The limit is inclusive: three bytes fit a limit of 3, while a limit of 2 gives null and
        // not a shortened array.
        Assert.Equal("abc"u8.ToArray(), RegularFile.ReadAtMost(link, 3));
        Assert.Null(RegularFile.ReadAtMost(path, 2));
        // The sink is disposed before the file is read back, so the line has left it by then.
        using (var sink = new FileLogSink(link)) sink.Write(new LogLine(LogLevel.Log, "hello"));
        Assert.EndsWith("LOG hello\n", File.ReadAllText(path));
        Assert.StartsWith("abc", File.ReadAllText(path));
    }
}
