/*
 * Tests the --data-dir option at two levels. Badly formed and well-formed values go straight to
 * CommandLine.Parse, which is quick and shows the exact error or resolved path. What depends on
 * the running program, its exit status and its stderr, goes through RunApp, which starts it as a
 * child process. Paths that must exist are made in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// Where the app keeps its data: a value of --data-dir that is a slip is refused with one line and
/// status 2, and a folder that cannot hold the data stops the real program at start with status 5.
/// </summary>
public sealed class DataDirTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-datadir-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("", "empty or blank")]
    [InlineData(" ", "empty or blank")]
    [InlineData("\t", "empty or blank")]
    [InlineData("--content-url", "option-like '--content-url'")]
    [InlineData("-h", "option-like '-h'")]
    [InlineData("~/x", "'~' is not expanded")]
    [InlineData("~", "'~' is not expanded")]
    public void ASlipOfAValueIsRefusedAndNamed(string value, string said)
    {
        var command = CommandLine.Parse(["--data-dir", value]);
        Assert.NotNull(command.Error);
        Assert.StartsWith("--data-dir ", command.Error);
        Assert.Contains(said, command.Error);
        // A refused value must not also be handed on as a folder.
        Assert.Null(command.DataDir);
    }

    [Theory]
    [InlineData("/tmp/duermevela-x", "/tmp/duermevela-x")]
    [InlineData("./-x", "-x")]
    [InlineData("a~b", "a~b")]
    [InlineData("data", "data")]
    public void AFolderIsTakenAsItIsWrittenRelativeToTheWorkingFolder(string value, string relative)
    {
        var command = CommandLine.Parse(["--data-dir", value]);
        Assert.Null(command.Error);
        Assert.Equal(Path.GetFullPath(relative), command.DataDir);
    }

    [Fact]
    public void TheProgramRefusesAnEmptyValueWithOneLineAndStatusTwo()
    {
        var (status, stderr) = RunApp("--data-dir", "");
        Assert.Equal(2, status);
        Assert.StartsWith("duermevela: --data-dir needs a folder", stderr);
    }

    /// <summary>
    /// The first two keys are labels that the test turns into paths inside its temporary folder;
    /// the last is used as the path itself.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "a file", "is a file, not a folder" },
        { "under a file", "cannot be made" },
        { "/sys/kernel", "nothing can be written" },
    };

    [Theory, MemberData(nameof(UnusableFolders))]
    public void AFolderThatCannotHoldTheDataStopsTheProgramAtStartWithOneLine(string which, string said)
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "not a folder");
        var dataDir = which switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            _ => which,
        };

        var (status, stderr) = RunApp("--data-dir", dataDir);

        Assert.Equal(5, status);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(said, line);
        Assert.Contains(dataDir, line);
        // The refusal must leave the file that stood in the way untouched.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    // The real program, without a display: both checks come before any window is opened.
    private static (int Status, string Stderr) RunApp(params string[] args)
    {
        var start = ChildProgram.For("duermevela.dll", args);
        start.Environment.Remove("DISPLAY");
        using var app = Process.Start(start)!;
        // Reading stderr starts before stdout is drained, so the child cannot block on a full
        // stderr pipe while this side waits for stdout to end.
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEnd();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not end");
        return (app.ExitCode, stderr.GetAwaiter().GetResult().Trim());
    }
}
