/*
 * Ties a settings button to one background sound: a click flips the choice AudioManager remembers
 * for soundName, then the label and image are redrawn from that stored choice, not from the
 * player.
 */
using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>One background sound's on/off switch in the settings: shows whether it plays, and turns it on or off.</summary>
public sealed class SoundSwitch : Component
{
    public const string OnText = "Sí";
    public const string OffText = "No";

    public string soundName = "";
    public Button? button;
    public TextLabel? stateLabel;
    public ImageControl? stateImage;
    public ColorF onColor;
    public ColorF offColor;
    public ColorF onTextColor;
    public ColorF offTextColor;

    protected override void OnCreated()
    {
        if (!button.IsNone()) button!.Clicked += Toggle;
    }

    protected override void OnStarted() => Show();

    protected override void OnDestroyed()
    {
        if (!button.IsNone()) button!.Clicked -= Toggle;
    }

    /// <summary>
    /// Asks the manager on each read; false while the host has none. With nothing stored,
    /// "ForestLoop" gives true and "Rain" false.
    /// </summary>
    public bool IsOn => AudioManager.GetInstance(Engine)?.IsSoundOn(soundName) ?? false;

    public void Toggle()
    {
        AudioManager.GetInstance(Engine)?.SetSoundOn(soundName, !IsOn);
        // Reads the state back instead of assuming the flip: for a name without a sound,
        // SetSoundOn stores nothing and the switch stays as it was.
        Show();
    }

    private void Show()
    {
        bool on = IsOn;
        if (stateLabel is { IsDestroyed: false } label)
        {
            label.Text = on ? OnText : OffText;
            label.Color = on ? onTextColor : offTextColor;
        }
        if (stateImage is { IsDestroyed: false } image) image.Color = on ? onColor : offColor;
    }
}
