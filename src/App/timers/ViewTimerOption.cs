using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>The option of one tier: a clock icon and a duration text, in the normal, selected or running look.</summary>
public sealed class ViewTimerOption : Component
{
    public ImageControl? clockIcon;
    public TextLabel? txtValue;
    public ColorF normalColor;
    public ColorF selectedColor;
    public ColorF runningColor;

    public void SetAsNormal() => Paint(normalColor);

    public void SetAsSelected() => Paint(selectedColor);

    public void SetAsRunning() => Paint(runningColor);

    private void Paint(ColorF color)
    {
        if (!clockIcon.IsNone()) clockIcon!.Color = color;
        if (!txtValue.IsNone()) txtValue!.Color = color;
    }
}
