/*
 * Connects the scene's controls to their visible effects and reports their values to the state
 * file every frame. Click and slider events update colours, texts and the bar, while OnFrame polls
 * the audio status and the scroll position. ControlsScene.Build must have filled the control
 * fields before OnStarted uses them.
 */
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

namespace Duermevela.HostDemo;

/// <summary>Makes the controls scene respond and reports what it shows in the state file.</summary>
internal sealed class ControlsScreen : Component
{
    public StateFile State = null!;
    public DemoAudio? Audio;
    public Button Button = null!;
    public ImageControl ButtonImage = null!;
    public TextLabel ButtonLabel = null!;
    public Slider Slider = null!;
    public TextLabel SliderLabel = null!;
    public ImageControl Fill = null!;
    public ScrollView Scroll = null!;
    public Button PlayButton = null!;
    public TextLabel PlayLabel = null!;

    private int clicks;

    protected override void OnStarted()
    {
        Button.Clicked += OnClicked;
        Slider.ValueChanged += OnSlider;
        PlayButton.Clicked += () => Audio?.Toggle();
        // Set after subscribing, so the change reaches OnSlider and gives the bar and the empty
        // label their first values: 0.3 shows as "Volumen 30 %".
        Slider.Value = 0.3f;
        State.Set("ready", 1);
    }

    private void OnClicked()
    {
        clicks++;
        ButtonImage.Color = clicks % 2 == 0 ? DemoBoard.ButtonIdle : DemoBoard.ButtonClicked;
        ButtonLabel.Text = $"Pulsado {clicks} {(clicks == 1 ? "vez" : "veces")}";
    }

    private void OnSlider(float value)
    {
        Fill.FillAmount = value;
        SliderLabel.Text = $"Volumen {value * 100:0} %";
    }

    protected override void OnFrame()
    {
        if (Audio is not null) PlayLabel.Text = DemoAudio.LabelFor(Audio.Status);
        State.Set("buttonClicks", clicks);
        State.Set("focused", Engine.Ui.Focused?.Name ?? "");
        State.Set("slider", Slider.Value);
        State.Set("scroll", Scroll.VerticalNormalizedPosition);
    }
}
