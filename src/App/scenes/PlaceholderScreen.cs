using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The screen of a scene whose real screens are not built yet: its title, a line saying so, a
/// button back and the menu bar, so that every scene loads and can be left.
/// </summary>
internal static class PlaceholderScreen
{
    public const string ComingLater = "Esta pantalla llegará pronto.";
    public const string BackCaption = "Volver";

    /// <summary>Builds the placeholder; returns its canvas for the builder to add more to.</summary>
    public static SceneObject Build(Scene scene, string title, Action? back, string message = ComingLater)
    {
        var canvas = ScreenParts.Canvas(scene);
        ScreenParts.Label(canvas, "Title", title, 72, ScreenParts.Top, new Vector2(960, 140), new Vector2(0, -120));
        ScreenParts.Label(canvas, "Message", message, 44, ScreenParts.Centre, new Vector2(900, 300), new Vector2(0, 260),
            ScreenParts.SoftText);
        if (back is not null)
            ScreenParts.TextButton(canvas, "Back", BackCaption, back, ScreenParts.Centre, new Vector2(420, 110),
                new Vector2(0, 40), ScreenParts.Accent, ink: NightUi.AccentInk);
        ScreenParts.MenuBar(canvas);
        return canvas;
    }
}
