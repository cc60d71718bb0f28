/*
 * Connects the adults' controls to the stored limits and keeps their labels in step. OnCreated
 * attaches the handlers and OnDestroyed detaches the same ones, while OnEnabled reads the current
 * cap and sleep choice afresh each time the panel is shown. A change goes through ListeningLimits,
 * which applies and saves it, and then Show rewrites both labels.
 */
using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The parental panel's controls, reached only through the parental gate: the volume cap for
/// everything the app plays, "never sleep", the rate button and the project's page.
/// </summary>
public sealed class AdultSettings : Component
{
    public const string AwakeText = "Sí";
    public const string SleepsText = "No";

    public SettingUI? settings;
    public Slider? capSlider;
    public TextLabel? capLabel;
    public Button? neverSleepButton;
    public TextLabel? neverSleepLabel;
    public Button? rateButton;
    public Button? projectPageButton;

    protected override void OnCreated()
    {
        if (!capSlider.IsNone())
        {
            capSlider!.MinValue = ListeningLimits.LowestCap;
            capSlider.MaxValue = 1;
            capSlider.KeyStep = 0.05f;
            // Attached after the range is set, so that nothing the slider does while its limits
            // change can reach OnCapChanged and be saved as the adult's choice.
            capSlider.ValueChanged += OnCapChanged;
        }
        if (!neverSleepButton.IsNone()) neverSleepButton!.Clicked += OnNeverSleepPressed;
        if (!rateButton.IsNone()) rateButton!.Clicked += OnRatePressed;
        if (!projectPageButton.IsNone()) projectPageButton!.Clicked += OnProjectPagePressed;
    }

    protected override void OnEnabled()
    {
        // Set without notifying, since showing the stored cap is not a change to apply and save
        // again.
        if (!capSlider.IsNone()) capSlider!.SetValueWithoutNotify(ListeningLimits.VolumeCap(Engine));
        Show();
    }

    protected override void OnDestroyed()
    {
        if (!capSlider.IsNone()) capSlider!.ValueChanged -= OnCapChanged;
        if (!neverSleepButton.IsNone()) neverSleepButton!.Clicked -= OnNeverSleepPressed;
        if (!rateButton.IsNone()) rateButton!.Clicked -= OnRatePressed;
        if (!projectPageButton.IsNone()) projectPageButton!.Clicked -= OnProjectPagePressed;
    }

    private void OnCapChanged(float cap)
    {
        // The new cap must be in force before ShowCap and Show run, as Show reads it back from the
        // audio host.
        ListeningLimits.SetVolumeCap(Engine, cap);
        // The background slider shows no more than can be heard, and where the cap is.
        if (!settings.IsNone()) settings!.ShowCap();
        Show();
    }

    private void OnNeverSleepPressed()
    {
        ListeningLimits.SetNeverSleep(Engine, !ListeningLimits.NeverSleep(Engine));
        Show();
    }

    private void OnRatePressed()
    {
        if (!settings.IsNone()) settings!.RateMeNow();
    }

    private void OnProjectPagePressed() => Engine.Device.OpenUrl(AppLinks.ProjectPage);

    private void Show()
    {
        // Shows the cap in force, not the slider's position: 0.55 reads "55 %".
        if (capLabel is { IsDestroyed: false } label) label.Text = $"{MathF.Round(Engine.Audio.MaxVolume * 100)} %";
        if (neverSleepLabel is { IsDestroyed: false } sleep) sleep.Text = ListeningLimits.NeverSleep(Engine) ? AwakeText : SleepsText;
    }
}
