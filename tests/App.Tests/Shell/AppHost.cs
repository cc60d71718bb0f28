using Duermevela.Host.Headless;
using Duermevela.Host.Media;

namespace Duermevela.App.Tests.Shell;

/// <summary>A fresh headless host with the app's bundled content, shared assets and every scene registered.</summary>
internal sealed class AppHost : IDisposable
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public AppHost(string? configFolder = null)
    {
        Host = new HeadlessHost(configFolder: configFolder);
        // No transfer happens in these tests: no audio is fetched, and every picture is a plain swatch.
        Assets = AppAssets.Create(Host.Engine, ContentFolder, "http://127.0.0.1:9/",
            path => new Picture(Texture.Solid(2, 2, 40, 60, 120), name: path));
        AppScenes.RegisterAll(Host.Engine, Assets);
    }

    public HeadlessHost Host { get; }

    public AppAssets Assets { get; }

    public void Dispose() => Host.Dispose();
}
