using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>The "Reintentar" pill a now-playing panel shows when its chapter's audio could not be loaded.</summary>
internal static class RetryPill
{
    public const string Caption = "Reintentar";

    public static Button Place(SceneObject panel, Vector2 anchor, Vector2 position, float height = TouchTarget) =>
        Pill(Placed(panel, "Retry", anchor, new Vector2(140, height), position), Caption, 15, ScreenParts.Accent, AccentInk);
}
