namespace Duermevela.Host.Ui;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies down the tree, <see cref="Interactable"/>
/// off makes the buttons and sliders below it unusable, and <see cref="BlocksInput"/> off lets
/// the pointer pass through everything below it to what lies behind.
/// </summary>
public sealed class PanelGroup : UiComponent
{
    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksInput = true;

    public float Alpha { get => alpha; set => Set(ref alpha, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f)); }

    public bool Interactable { get => interactable; set => Set(ref interactable, value); }

    public bool BlocksInput { get => blocksInput; set => Set(ref blocksInput, value); }

    /// <summary>False when this object or an ancestor has an enabled panel group that is not interactable.</summary>
    public static bool AllowsInteraction(Scenes.SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is PanelGroup { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }
}
