using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// Keeps a button's caption readable in both of its states: a switched-off button's fill is
/// dimmed by its tint, so dark ink on it would fade into it; the caption then takes a light ink
/// (and, when given, a text that says why it is off).
/// </summary>
public class ButtonStateCaption : Component
{
    public Button button = null!;
    public TextLabel caption = null!;
    public string onText = "";
    public string offText = "";
    public ColorF onColor;
    public ColorF offColor;

    protected override void OnFrame()
    {
        bool on = button.Interactable;
        caption.Color = on ? onColor : offColor;
        caption.Text = on || offText.Length == 0 ? onText : offText;
    }
}
