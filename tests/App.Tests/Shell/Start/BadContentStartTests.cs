using System.Diagnostics;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// The real program beside a bad bundled catalogue: it stops with one line naming the file and
/// status 3, ahead of the window's own failure, though both are found while the content loads
/// beside the opening window.
/// </summary>
public sealed class BadContentStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-badcontent-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(null)]
    [InlineData(":32767")]
    public async Task ABadCatalogueStopsTheProgramWithStatusThreeEvenWhereNoWindowOpens(string? display)
    {
        var app = CopyOfTheProgram("{ \"items\": [");
        var start = new ProcessStartInfo("dotnet", [Path.Combine(app, "duermevela.dll"), "--data-dir", Path.Combine(folder, "data")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);

        Assert.Equal(3, process.ExitCode);
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("duermevela: cannot start: catalogue.json: ", line);
    }

    // The program's files without its content, and a content folder holding only the given catalogue.
    private string CopyOfTheProgram(string catalogue)
    {
        var app = Path.Combine(folder, "app");
        var built = AppContext.BaseDirectory;
        Directory.CreateDirectory(Path.Combine(app, "content"));
        foreach (var file in Directory.GetFiles(built, "duermevela.*")
            .Concat(["Duermevela.Host.dll", "Duermevela.Host.Desktop.dll", "NLayer.dll", "Raylib-cs.dll", "SkiaSharp.dll", "Tmds.DBus.Protocol.dll"]))
            File.Copy(Path.Combine(built, file), Path.Combine(app, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(app, "content", AppAssets.CatalogueFileName), catalogue);
        return app;
    }
}
