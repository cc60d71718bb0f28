using Duermevela.Host;
using Duermevela.Host.Device;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// Opens and closes the settings panel and its sub-panels by number (0 settings, 2 terms,
/// 3 credits, 4 more, 5 parental: this one only closes here, the parental gate opens it), binds
/// the background-volume slider to the sound manager, and opens the app's page for rating.
/// Panels are plain objects switched on and off; opening one does not close another.
/// </summary>
public sealed class SettingUI : Component
{
    public SceneObject? settingCanvas;
    public SceneObject? creditCanvas;
    public SceneObject? termCanvas;
    public SceneObject? moreGamesCanvas;
    public Slider? slider;
    public SceneObject? parentalCanvas;
    /// <summary>A mark on the slider's track at the adult's volume cap, hidden while there is no cap.</summary>
    public LayoutRect? capMarker;

    protected override void OnCreated()
    {
        foreach (var panel in new[] { settingCanvas, termCanvas, creditCanvas, moreGamesCanvas })
            if (!panel.IsNone()) panel!.SetActive(false);
        if (!slider.IsNone()) slider!.ValueChanged += OnBackgroundVolumeChanged;
    }

    protected override void OnStarted()
    {
        if (!slider.IsNone() && AudioManager.GetInstance(Engine) is { } manager)
            slider!.SetValueWithoutNotify(Math.Min(manager.Volume, Engine.Audio.MaxVolume));
        ShowCap();
    }

    /// <summary>Moves the cap's mark to the host's cap, and keeps the slider at or under it.</summary>
    public void ShowCap()
    {
        float cap = Engine.Audio.MaxVolume;
        if (!slider.IsNone() && slider!.Value > cap) slider.SetValueWithoutNotify(cap);
        if (capMarker is not { IsDestroyed: false } marker) return;
        marker.SceneObject.SetActive(cap < 1f);
        marker.AnchorMin = new System.Numerics.Vector2(cap, 0);
        marker.AnchorMax = new System.Numerics.Vector2(cap, 1);
    }

    protected override void OnDestroyed()
    {
        if (!slider.IsNone()) slider!.ValueChanged -= OnBackgroundVolumeChanged;
    }

    public void Open(int IdPanel)
    {
        if (PanelOpenedBy(IdPanel) is { } panel && !panel.IsNone()) panel.SetActive(true);
    }

    public void Close(int IdPanel)
    {
        var panel = IdPanel == 5 ? parentalCanvas : PanelOpenedBy(IdPanel);
        if (!panel.IsNone()) panel!.SetActive(false);
    }

    /// <summary>
    /// The slider moved: every background sound follows. Above the adult's cap the slider stops at
    /// the cap, so what it shows is what is heard.
    /// </summary>
    public void OnBackgroundVolumeChanged(float value)
    {
        float cap = Engine.Audio.MaxVolume;
        if (value > cap)
        {
            value = cap;
            if (!slider.IsNone()) slider!.SetValueWithoutNotify(cap);
        }
        AudioManager.GetInstance(Engine)?.ChangeVolume(value);
    }

    /// <summary>Opens the app's entry in the software centre when the desktop has one, else the project's page.</summary>
    public void RateMeNow()
    {
        var device = Engine.Device;
        device.OpenUrl(device.CanOpenScheme(LinkForm.AppStreamScheme) ? AppLinks.SoftwareCentreLink : AppLinks.ProjectPage);
    }

    private SceneObject? PanelOpenedBy(int id) => id switch
    {
        0 => settingCanvas,
        2 => termCanvas,
        3 => creditCanvas,
        4 => moreGamesCanvas,
        _ => null,
    };
}
