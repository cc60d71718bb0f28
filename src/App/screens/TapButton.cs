using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>One tab of a <see cref="TapArea"/>; its own image control shows the picture the group gives it.</summary>
public sealed class TapButton : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public TapArea? tabGroup;

    /// <summary>The image control on this tab's own object, found on start.</summary>
    public ImageControl? background;

    protected override void OnStarted()
    {
        background = GetComponent<ImageControl>();
        if (!tabGroup.IsNone()) tabGroup!.Subscribe(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!tabGroup.IsNone()) tabGroup!.OnTabSelected(this);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!tabGroup.IsNone()) tabGroup!.OnTabEnter(this);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (!tabGroup.IsNone()) tabGroup!.ResetTabs();
    }
}
