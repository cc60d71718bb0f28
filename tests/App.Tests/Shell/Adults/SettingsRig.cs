using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// The whole app on the headless host with a preferences folder that outlives it, so a test can
/// start the app again ("a new run") and see what the last run kept.
/// </summary>
internal sealed class SettingsRig : IDisposable
{
    private readonly string configFolder = Path.Combine(Path.GetTempPath(), "duermevela-config-" + Guid.NewGuid().ToString("N"));
    private AppHost app;

    public SettingsRig()
    {
        app = Start();
    }

    public HeadlessHost Host => app.Host;

    public AppAssets Assets => app.Assets;

    public AudioManager Manager => AudioManager.GetInstance(Host.Engine)!;

    public SettingUI Settings => Host.Engine.FindComponent<SettingUI>()!;

    public Slider BackgroundSlider => Find<Slider>("BackgroundVolume");

    public T Find<T>(string name) where T : class => SceneProbe.Find<T>(Host.Engine, name);

    /// <summary>Ends this run and starts the app again on the same preferences.</summary>
    public void Restart()
    {
        app.Dispose();
        app = Start();
    }

    public void Click(string objectName)
    {
        Host.Input.Click(Find<Button>(objectName));
        Host.Step(2);
    }

    public void OpenSettings() => Click("SettingsGear");

    /// <summary>Opens the adults' tab and holds the gate's button for <paramref name="seconds"/>.</summary>
    public void HoldGate(float seconds)
    {
        OpenSettings();
        Host.Input.Click(Host.Input.CentreOf(Find<TapButton>("Section2")));
        Host.Step(2);
        var hold = Find<HoldButton>("Hold");
        var centre = Host.Input.CentreOf(hold.GetComponent<Duermevela.Host.Ui.ImageControl>()!);
        Host.Input.Press(centre);
        Host.Step((int)MathF.Round(seconds * 60));
        Host.Input.Release(centre);
        Host.Step(2);
    }

    /// <summary>The volume each background sound's player was last told to play at, by name.</summary>
    public float PlayerVolume(string name) => Manager.sounds.First(s => s.name == name).source!.Volume;

    public AudioPlayer Source(string name) => Manager.sounds.First(s => s.name == name).source!;

    private AppHost Start()
    {
        var started = new AppHost(configFolder);
        started.Host.LoadScene(AppScenes.FirstScene);
        return started;
    }

    public void Dispose()
    {
        app.Dispose();
        try { Directory.Delete(configFolder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
