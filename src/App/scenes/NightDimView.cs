using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;
using static NightUi;

/// <summary>
/// The dim night view over a scene: its own canvas above the scene's, transparent until the
/// room goes quiet. Its colours are those of the night look at about 15 % of their brightness,
/// so a sleeping child's room stays dark; it is meant to be barely seen, not read.
/// </summary>
internal static class NightDimView
{
    public static readonly ColorF DimBackground = ColorF.FromBytes(3, 4, 10);
    public static readonly ColorF DimMoon = ColorF.FromBytes(38, 28, 14);
    public static readonly ColorF DimText = ColorF.FromBytes(34, 36, 40);

    public static ViewNightDim AddTo(Scene scene)
    {
        var engine = scene.Engine;
        var root = scene.CreateObject("NightDim");
        root.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.ReferenceSize = ScreenParts.MinimumDesignSize;
            c.SortOrder = 100;
        });
        var group = root.AddComponent<PanelGroup>(g => { g.Alpha = 0; g.BlocksInput = false; g.Interactable = false; });
        Surface(Stretched(root, "DimBackground"), DimBackground, 0, catchesPointer: false);
        var icons = NightIcons.Of(engine);
        Placed(root, "DimMoon", ScreenParts.Centre, new Vector2(44, 44), new Vector2(0, 40))
            .AddComponent<ImageControl>(i => { i.Picture = icons.Moon; i.Color = DimMoon; i.RaycastTarget = false; });
        var left = Label(root, "DimTimeLeft", ScreenParts.Centre, new Vector2(160, 30), new Vector2(0, -10), "", 18, DimText, TextAlign.Center);

        var assets = engine.Assets;
        return root.AddComponent<ViewNightDim>(v =>
        {
            v.canvasGroup = group;
            v.txtTimeLeft = left;
            v.players = [.. new[] { AppAssets.MainPlayerConnectorName, AppAssets.ChapterPlayerConnectorName }
                .Select(n => assets.Load<MusicPlaylistPlayerConnector>(n)).OfType<MusicPlaylistPlayerConnector>()];
            v.timersConnector = assets.Load<TimersConnector>(AppAssets.TimersConnectorName);
        });
    }
}
