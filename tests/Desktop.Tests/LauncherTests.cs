/*
 * Checks the Linux launcher with the real tools: validators read the files in the packaging
 * folder, the install script writes into a temporary folder, and xprop reads the running window.
 * xUnit builds a new instance for each test, so each gets its own `home`, and Dispose removes it
 * with whatever the script or the app left inside. Many steps have no assertion of their own and
 * rely on Tool.Run throwing when a tool fails.
 */
using System.Text.RegularExpressions;

namespace Duermevela.Desktop.Tests;

/// <summary>The launcher: desktop entry, AppStream metainfo and icons, their validators, the per-user install and its undoing, and a window the dock matches to the entry.</summary>
public sealed class LauncherTests : IDisposable
{
    private const string AppId = "org.duermevela.Duermevela";
    private readonly string home = Directory.CreateTempSubdirectory("duermevela-launcher-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    private static string Packaging => Path.Combine(RepoRoot, "packaging", "linux");

    private static string Installer => Path.Combine(Packaging, "install-launcher.sh");

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so the
    /// depth of the build output doesn't matter. Above the file system's root the parent is null,
    /// which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Duermevela.sln"))) return dir.FullName;
            throw new InvalidOperationException("The tests do not run inside the repository");
        }
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "duermevela");

    /// <summary>
    /// Multiline ties ^ and $ to single lines, so asking for "Name" skips "GenericName=" and
    /// "Name[es]=". A missing key gives an empty string, not an exception.
    /// </summary>
    private static string EntryValue(string entry, string key) =>
        Regex.Match(File.ReadAllText(entry), $"^{key}=(.*)$", RegexOptions.Multiline).Groups[1].Value;

    [Fact]
    public void TheEntryAndTheMetainfoPassTheirValidators()
    {
        Tool.Run("desktop-file-validate", Path.Combine(Packaging, AppId + ".desktop"));
        // With --no-net the result doesn't depend on whether the addresses in the metainfo can be
        // reached.
        var report = Tool.Run("appstreamcli", "validate", "--no-net", Path.Combine(Packaging, AppId + ".metainfo.xml"));
        Assert.Contains("Validation was successful", report);
        var metainfo = File.ReadAllText(Path.Combine(Packaging, AppId + ".metainfo.xml"));
        Assert.Contains($"<launchable type=\"desktop-id\">{AppId}.desktop</launchable>", metainfo);
        Assert.Contains("<content_rating type=\"oars-1.1\"/>", metainfo);
    }

    [Fact]
    public void InstallingPutsEverythingUnderTheDataHomeAndUninstallingTakesItAllAway()
    {
        string dataHome = Path.Combine(home, "share");
        // A foreign entry in the same folder beforehand: uninstalling must leave it, and so must
        // not clear the shared folder.
        string kept = Path.Combine(dataHome, "applications", "someone-else.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "[Desktop Entry]\nType=Application\nName=Other\nExec=true\n");

        Tool.Run(Installer, "--data-home", dataHome, "--exec", Program);

        string entry = Path.Combine(dataHome, "applications", AppId + ".desktop");
        Tool.Run("desktop-file-validate", entry);
        // The path stands in quotes in Exec, so one with spaces is still a single argument.
        Assert.Equal($"\"{Program}\"", EntryValue(entry, "Exec"));
        Assert.Equal(AppId, EntryValue(entry, "Icon"));
        Assert.True(File.Exists(Path.Combine(dataHome, "metainfo", AppId + ".metainfo.xml")));
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256 })
        {
            var icon = Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png");
            // `file` prints a PNG's real dimensions, such as "48 x 48", so an icon in the wrong
            // size's folder fails here.
            Assert.Contains($"{size} x {size}", Tool.Run("file", icon));
        }
        Assert.True(File.Exists(Path.Combine(dataHome, "icons", "hicolor", "scalable", "apps", AppId + ".svg")));
        Assert.Equal([dataHome], Directory.EnumerateFileSystemEntries(home));

        Tool.Run(Installer, "--uninstall", "--data-home", dataHome);

        // The cache belongs to the desktop database, not to the launcher. Only files are listed,
        // so the icons folder needs the check of its own below.
        var left = Directory.EnumerateFiles(dataHome, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("mimeinfo.cache")).ToList();
        Assert.Equal([kept], left);
        Assert.False(Directory.Exists(Path.Combine(dataHome, "icons")));
    }

    [Fact]
    public void AsRootWithoutAnExplicitFolderNothingIsInstalled()
    {
        string dataHome = Path.Combine(home, "share");
        // Both variables point into the temporary folder, so a run without --data-home can't touch
        // the user's real launcher.
        var run = () => Tool.Run("env", $"HOME={home}", $"XDG_DATA_HOME={dataHome}", Installer, "--exec", Program);
        if (Tool.Run("id", "-u").Trim() == "0")
        {
            Assert.Contains("not as root", Assert.Throws<InvalidOperationException>(run).Message);
            Assert.False(Directory.Exists(dataHome));
        }
        else
        {
            run();
            Assert.True(File.Exists(Path.Combine(dataHome, "applications", AppId + ".desktop")));
        }
    }

    [Fact]
    public void TheWindowsClassAndTitleMatchTheEntry()
    {
        _ = DesktopSession.Display;
        using var app = AppProcess.Start(home);
        var entry = Path.Combine(Packaging, AppId + ".desktop");

        var wmClass = Tool.Run("xprop", "-id", app.WindowId, "WM_CLASS");
        var title = Tool.Run("xprop", "-id", app.WindowId, "WM_NAME");

        // WM_CLASS holds an instance and a class; the instance may be anything, the class must
        // equal StartupWMClass.
        Assert.Matches($"WM_CLASS\\(STRING\\) = \"[^\"]+\", \"{Regex.Escape(EntryValue(entry, "StartupWMClass"))}\"", wmClass);
        Assert.Contains($"= \"{EntryValue(entry, "Name")}\"", title);
    }
}
