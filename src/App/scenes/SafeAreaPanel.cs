using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>The panel a screen is built in: it fills its canvas and is fitted to the screen's safe area when it starts.</summary>
internal static class SafeAreaPanel
{
    public const string Name = "SafeArea";

    public static SceneObject AddTo(SceneObject canvas)
    {
        var panel = canvas.CreateChild(Name);
        panel.AddComponent<LayoutRect>(r => r.FillParent());
        panel.AddComponent<UISafeArea>();
        return panel;
    }
}
