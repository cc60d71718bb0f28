/*
 * Looks up BedtimeHours once at start and turns button presses into changes of its switch and its
 * two times. Each handler writes to that object and then repaints from it, so the card keeps no
 * copy of the values. When the lookup finds nothing, presses and repaints do nothing.
 */
using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>The bedtime hours card of the timer screen: the switch and the two hours, in steps of half an hour.</summary>
public sealed class ViewBedtimeHours : Component
{
    public const int StepMinutes = 30;
    public const string OnCaption = "Encendido";
    public const string OffCaption = "Apagado";

    public Button? buttonSwitch;
    public TextLabel? txtSwitch;
    public ImageControl? switchSurface;
    public ColorF onColor;
    public ColorF offColor;
    public ColorF onInk;
    public ColorF offInk;
    public TextLabel? txtFrom;
    public TextLabel? txtTo;
    public Button? buttonFromEarlier;
    public Button? buttonFromLater;
    public Button? buttonToEarlier;
    public Button? buttonToLater;
    private BedtimeHours? bedtime;

    protected override void OnStarted()
    {
        bedtime = Engine.FindComponent<BedtimeHours>();
        Bind(buttonSwitch, OnSwitchPressed);
        Bind(buttonFromEarlier, () => MoveFrom(-StepMinutes));
        Bind(buttonFromLater, () => MoveFrom(StepMinutes));
        Bind(buttonToEarlier, () => MoveTo(-StepMinutes));
        Bind(buttonToLater, () => MoveTo(StepMinutes));
        Refresh();
    }

    public void OnSwitchPressed()
    {
        if (bedtime is null) return;
        bedtime.IsOn = !bedtime.IsOn;
        Refresh();
    }

    public void MoveFrom(int minutes)
    {
        if (bedtime is null) return;
        // From 0, the earlier button hands -30 to the property; Refresh then reads the property
        // back, so the label shows what BedtimeHours holds, not the sum computed here.
        bedtime.FromMinutes += minutes;
        Refresh();
    }

    public void MoveTo(int minutes)
    {
        if (bedtime is null) return;
        bedtime.ToMinutes += minutes;
        Refresh();
    }

    /// <summary>
    /// A button left unassigned is skipped, so the card works with only some of its controls.
    /// </summary>
    private static void Bind(Button? button, Action onClick)
    {
        if (!button.IsNone()) button!.Clicked += onClick;
    }

    /// <summary>
    /// Runs at start and after a change made through this card; a change made to BedtimeHours
    /// elsewhere shows only at the next such call.
    /// </summary>
    private void Refresh()
    {
        if (bedtime is null) return;
        bool on = bedtime.IsOn;
        if (!txtSwitch.IsNone())
        {
            txtSwitch!.Text = on ? OnCaption : OffCaption;
            txtSwitch.Color = on ? onInk : offInk;
        }
        if (!switchSurface.IsNone()) switchSurface!.Color = on ? onColor : offColor;
        if (!txtFrom.IsNone()) txtFrom!.Text = BedtimeHours.TimeText(bedtime.FromMinutes);
        if (!txtTo.IsNone()) txtTo!.Text = BedtimeHours.TimeText(bedtime.ToMinutes);
    }
}
