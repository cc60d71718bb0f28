/*
 * Builds a scene's settings canvas and joins its parts to one SettingUI, which opens and closes
 * the panels by number. The gear opens panel 0, whose tabs swap three pages: sound controls, links
 * to the text panels, and a gate that is handed the hidden adults' panel. The buttons are made
 * before the SettingUI exists, so their handlers reach it through a captured variable or a
 * function and must not run until AddTo has set it. What the methods share travels as arguments
 * and return values.
 */
using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// The settings on every screen: a gear at the top right and, on a canvas of their own above the
/// screen, the settings panel (its sections are a tab group: sounds, information, adults), the
/// terms, credits and "more" panels, and the parental panel behind the parental gate. Sizes are
/// design units (see <see cref="NightUi"/>).
/// </summary>
internal static class SettingsPanel
{
    public const int SortOrder = 20;
    public const string SettingsTitle = "Ajustes";
    /// <summary>
    /// One tab is made for each entry, in this order. SettingsSections lists its pages in the same
    /// order, so a new section needs its page at the same place in objectsToSwap.
    /// </summary>
    public static readonly string[] Sections = ["Sonidos", "Información", "Adultos"];

    public static SettingUI AddTo(Scene scene)
    {
        var engine = scene.Engine;
        var icons = NightIcons.Of(engine);
        var tabs = TabPictures.Of(engine);
        var root = scene.CreateObject("SettingsCanvas");
        root.AddComponent<Canvas>(c => { c.ScaleMode = CanvasScaleMode.Expand; c.SortOrder = SortOrder; });
        var safe = SafeAreaPanel.AddTo(root);

        // Made before the panels, so that an open panel's veil lies over the gear and takes its
        // presses.
        var gear = IconButton(safe, "SettingsGear", TopRight, TouchTarget, new Vector2(-8, -14), tabs.Gear, ScreenParts.SoftText,
            ColorF.Clear, icons, 0.62f);
        SettingUI ui = null!; // the panels' buttons reach it once it is added, below

        // The numbers given to Open and Close choose the panel: 0 settings, 2 terms, 3 credits, 4
        // more, 5 parental. They have to agree with SettingUI. Each lambda reads ui when pressed,
        // not now, while it is still null.
        var settings = Overlay(safe, "Settings", SettingsTitle, icons, () => ui.Close(0));
        var (slider, adultsPage) = SettingsSections(settings, () => ui, tabs);
        var capMarker = CapMarker(slider);
        var terms = TextPanel(safe, "Terms", "Condiciones de uso", SettingsTexts.Terms, icons, () => ui.Close(2));
        var credits = TextPanel(safe, "Credits", "Créditos", SettingsTexts.Credits, icons, () => ui.Close(3));
        var more = TextPanel(safe, "More", "Más sobre Duermevela", SettingsTexts.More, icons, () => ui.Close(4));
        var parentalCard = Overlay(safe, "Parental", "Zona de adultos", icons, () => ui.Close(5));
        // Overlay returns the card; its parent is the veil with the card inside. The parent is
        // what gets shown and hidden, or the veil would stay behind and go on taking presses.
        var parental = parentalCard.Parent!;
        // The parental panel starts hidden: only the gate opens it.
        parental.SetActive(false);
        ParentalGateView(adultsPage, parental);

        // Added after the panels and the slider, because its fields are filled from them. The
        // assignment also sets the variable that the earlier lambdas captured.
        ui = safe.AddComponent<SettingUI>(u =>
        {
            u.settingCanvas = settings.Parent;
            u.termCanvas = terms;
            u.creditCanvas = credits;
            u.moreGamesCanvas = more;
            u.parentalCanvas = parental;
            u.slider = slider;
            u.capMarker = capMarker;
        });
        // Comes after the assignment because it takes the SettingUI itself, not a function that
        // fetches it later.
        AdultControls(parentalCard, ui);
        gear.Clicked += () => ui.Open(0);
        return ui;
    }

    // A short upright bar across the slider's track where the volume cap is.
    private static LayoutRect CapMarker(Slider slider)
    {
        // Depends on the slider having a child named Track; if that name changes, the next line
        // fails on null.
        var track = slider.SceneObject.FindChild("Track")!;
        var marker = track.CreateChild("CapMarker");
        // Both anchors at x = 1 pin the bar to the right end of the track. It is 4 units wide, and
        // the 18 is added to the track's height, so the bar is taller than the track.
        var rect = marker.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = new Vector2(1, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.SizeDelta = new Vector2(4, 18) * Unit;
        });
        marker.AddComponent<ImageControl>(i => { i.Color = ScreenParts.SoftText; i.CornerRadius = 2 * Unit; i.RaycastTarget = false; });
        marker.SiblingIndex = 0; // under the fill and the handle
        marker.SetActive(false);
        return rect;
    }

    // A panel over the whole safe area: a veil that takes every press, a card, its title and a close button.
    private static SceneObject Overlay(SceneObject parent, string name, string title, NightIcons icons, Action close)
    {
        var panel = Stretched(parent, name);
        Surface(panel, Veil, 0); // takes every press, so nothing behind the panel reacts
        var card = Stretched(panel, "Card", 12, 16, 12, 16);
        Surface(card, ScreenParts.Card, 24);
        Label(card, name + "Title", TopLeft, new Vector2(330, 44), new Vector2(22, -16), title, 26, ScreenParts.Text);
        IconButton(card, name + "Close", TopRight, TouchTarget, new Vector2(-10, -12), icons.Close, ScreenParts.Text, CardRaised, icons, 0.45f)
            .Clicked += close;
        return card;
    }

    /// <summary>
    /// Adds a text and a second close button to an Overlay. The text keeps 86 units clear at the
    /// bottom, where the button reaches 20 + 52 = 72, and 76 at the top, where the title ends at 16
    /// + 44 = 60. Returns the veil panel, not the card, so the caller can hand it straight to
    /// SettingUI.
    /// </summary>
    private static SceneObject TextPanel(SceneObject parent, string name, string title, string body, NightIcons icons, Action close)
    {
        var card = Overlay(parent, name, title, icons, close);
        Text(Stretched(card, "Body", 22, 86, 22, 76), body, 15, ScreenParts.Text, wrap: true);
        Pill(Placed(card, name + "Done", ScreenParts.Bottom, new Vector2(200, 52), new Vector2(0, 20)), "Cerrar", 17, ScreenParts.Accent, AccentInk)
            .Clicked += close;
        return card.Parent!;
    }

    // The settings card's tab group and its three pages; returns the background-volume slider and the adults' page.
    private static (Slider Slider, SceneObject AdultsPage) SettingsSections(SceneObject card, Func<SettingUI> ui, TabPictures tabs)
    {
        var bar = Band(card, "Sections", atTop: true, 52, offset: 72, inset: 16);
        bar.AddComponent<LayoutStack>(s =>
        {
            s.Axis = StackAxis.Horizontal;
            s.Spacing = 8 * Unit;
            s.StretchAcross = true;
            s.FitContent = false;
        });
        var group = bar.AddComponent<TapArea>(t =>
        {
            t.tabIdle = tabs.Idle;
            t.tabHover = tabs.Hover;
            t.tabActive = tabs.Active;
        });
        // The top inset of 136 clears the tab bar, which ends at 72 + 52 = 124.
        var pages = Stretched(card, "Pages", 16, 16, 16, 136);
        var sounds = Stretched(pages, "SoundsPage");
        var info = Stretched(pages, "InfoPage");
        var adults = Stretched(pages, "AdultsPage");
        info.SetActive(false);
        adults.SetActive(false);
        group.objectsToSwap = [sounds, info, adults];

        for (int i = 0; i < Sections.Length; i++)
        {
            // The button's own listener is empty; AsTab is what ties it to the group. TextButton
            // takes canvas units, not design units, hence the factor Unit.
            var tab = ScreenParts.TextButton(bar, "Section" + i, Sections[i], () => { }, ScreenParts.Centre,
                new Vector2(128, 52) * Unit, fontSize: 16 * Unit);
            var tapButton = MenuTabs.AsTab(tab, group, tabs, selected: i == 0);
            // The first section shows when the settings open: its tab is selected as authored.
            if (i == 0) group.selectedTab = tapButton;
        }

        var slider = SoundsPage(sounds);
        InfoPage(info, ui);
        return (slider, adults);
    }

    private static Slider SoundsPage(SceneObject page)
    {
        Label(page, "VolumeTitle", TopLeft, new Vector2(380, 30), new Vector2(6, -4), "Volumen de los sonidos de fondo", 17, ScreenParts.Text);
        var slider = ScrubBar(Band(page, "BackgroundVolume", atTop: true, 44, offset: 38, inset: 6), NightIcons.Of(page.Engine));
        slider.KeyStep = 0.05f;
        Label(page, "VolumeNote", TopLeft, new Vector2(380, 24), new Vector2(6, -84), "El volumen de los cuentos no cambia aquí.", 13, ScreenParts.SoftText);

        Label(page, "SoundsTitle", TopLeft, new Vector2(380, 30), new Vector2(6, -128), "Sonidos", 17, ScreenParts.Text);
        var entries = BackgroundSounds.All;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // Rows are 56 high on a pitch of 64, so the third (i = 2) starts at 164 + 128 = 292.
            // The list grows with BackgroundSounds.All and is not put in a scroll view, so the
            // page's height limits how many fit.
            var row = Band(page, "Sound" + entry.Name, atTop: true, 56, offset: 164 + i * 64, inset: 0);
            Surface(row, CardRaised, 16, catchesPointer: false);
            Label(row, "Caption", LeftCentre, new Vector2(250, 30), new Vector2(16, 0), entry.Caption, 17, ScreenParts.Text);
            var holder = Placed(row, "Switch", RightCentre, new Vector2(86, 40), new Vector2(-10, 0));
            var button = Pill(holder, SoundSwitch.OffText, 16, Track, ScreenParts.Text);
            // The pill's image is looked up on the holder and its label among the children. The
            // switch gets the colours for both states, and the pill is built with the off text and
            // colours.
            holder.AddComponent<SoundSwitch>(s =>
            {
                s.soundName = entry.Name;
                s.button = button;
                s.stateLabel = holder.GetComponentInChildren<TextLabel>();
                s.stateImage = holder.GetComponent<ImageControl>();
                s.onColor = ScreenParts.Accent;
                s.offColor = Track;
                s.onTextColor = AccentInk;
                s.offTextColor = ScreenParts.Text;
            });
        }
        return slider;
    }

    private static void InfoPage(SceneObject page, Func<SettingUI> ui)
    {
        var links = new (string Name, string Caption, int Panel)[]
        {
            ("OpenTerms", "Condiciones de uso", 2),
            ("OpenCredits", "Créditos", 3),
            ("OpenMore", "Más sobre Duermevela", 4),
        };
        for (int i = 0; i < links.Length; i++)
        {
            // A copy for each pass: the handler runs after the loop, when i is 3 and links[i]
            // would be out of range. The second link, for example, sits at -10 - 72 = -82 and
            // opens panel 3.
            int panel = links[i].Panel;
            Pill(Placed(page, links[i].Name, ScreenParts.Top, new Vector2(300, 56), new Vector2(0, -10 - i * 72)), links[i].Caption, 17, CardRaised, ScreenParts.Text)
                .Clicked += () => ui().Open(panel);
        }
    }

    // The parental gate: hold the button three seconds, or answer the sum in words.
    private static void ParentalGateView(SceneObject page, SceneObject parental)
    {
        var gateObject = Stretched(page, "ParentalGate");
        // The three seconds are only words here. The hold time is not set in this method, so the
        // text has to be kept in step with HoldButton.
        Text(Band(gateObject, "Intro", atTop: true, 60, offset: 0, inset: 6),
            "Esta parte es para adultos. Para entrar, mantén pulsado el botón tres segundos o resuelve la suma.", 15, ScreenParts.SoftText, wrap: true);

        var holdObject = Placed(gateObject, "Hold", ScreenParts.Top, new Vector2(300, 60), new Vector2(0, -76));
        Surface(holdObject, CardRaised, 30);
        var fillObject = Stretched(holdObject, "Fill");
        // Starts empty and lets the pointer through, so that a press reaches the surface of the
        // hold button. It is made before the caption, which is therefore drawn over it.
        var fill = fillObject.AddComponent<ImageControl>(i =>
        {
            i.Color = ScreenParts.Accent.WithAlpha(0.55f);
            i.CornerRadius = 30 * Unit;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        Text(Stretched(holdObject, "Caption"), "Mantener pulsado", 17, ScreenParts.Text, TextAlign.Center);
        var hold = holdObject.AddComponent<HoldButton>(h => h.fill = fill);

        var question = Text(Band(gateObject, "GateQuestion", atTop: true, 40, offset: 160, inset: 6), "", 19, ScreenParts.Text, TextAlign.Center);
        var answers = new Button[3];
        // The factor i - 1 gives centres at -112, 0 and 112, so the 96-wide buttons stand 16
        // apart. Their captions are empty here, like the question and the message; the gate below
        // receives them all.
        for (int i = 0; i < answers.Length; i++)
            answers[i] = Pill(Placed(gateObject, "Answer" + i, ScreenParts.Top, new Vector2(96, 56), new Vector2((i - 1) * 112, -212)), "", 20, CardRaised, ScreenParts.Text);
        var message = Text(Band(gateObject, "GateMessage", atTop: true, 50, offset: 284, inset: 6), "", 15, ScreenParts.Accent, TextAlign.Center, wrap: true);

        // The parental panel passed here is the object that SettingUI also holds as
        // parentalCanvas, so both act on the same panel.
        gateObject.AddComponent<ParentalGate>(g =>
        {
            g.holdButton = hold;
            g.questionLabel = question;
            g.messageLabel = message;
            g.answerButtons = answers;
            g.parentalPanel = parental;
        });
    }

    // Behind the gate: the volume cap, "never sleep", the rate button and the project's page.
    private static void AdultControls(SceneObject card, SettingUI ui)
    {
        var icons = NightIcons.Of(card.Engine);
        var body = Stretched(card, "Controls", 16, 16, 16, 80);
        Label(body, "CapTitle", TopLeft, new Vector2(300, 30), new Vector2(6, -4), "Volumen máximo de la app", 17, ScreenParts.Text);
        var capLabel = Label(body, "CapValue", TopRight, new Vector2(90, 30), new Vector2(-6, -4), "100 %", 17, ScreenParts.Accent, TextAlign.Right);
        var cap = ScrubBar(Band(body, "VolumeCap", atTop: true, 44, offset: 38, inset: 6), icons);
        Label(body, "CapNote", TopLeft, new Vector2(390, 44), new Vector2(6, -84), "Cuentos, melodías y sonidos nunca suenan más fuerte que esto.", 13, ScreenParts.SoftText)
            .Wrap = true;

        var awakeRow = Band(body, "NeverSleepRow", atTop: true, 56, offset: 140, inset: 0);
        Surface(awakeRow, CardRaised, 16, catchesPointer: false);
        Label(awakeRow, "Caption", LeftCentre, new Vector2(280, 30), new Vector2(16, 0), "Pantalla siempre encendida", 17, ScreenParts.Text);
        var awakeHolder = Placed(awakeRow, "Switch", RightCentre, new Vector2(86, 40), new Vector2(-10, 0));
        var awake = Pill(awakeHolder, AdultSettings.SleepsText, 16, Track, ScreenParts.Text);

        var rate = Pill(Placed(body, "Rate", ScreenParts.Top, new Vector2(300, 56), new Vector2(0, -224)), "Valorar Duermevela", 17, ScreenParts.Accent, AccentInk);
        var page = Pill(Placed(body, "ProjectPage", ScreenParts.Top, new Vector2(300, 56), new Vector2(0, -296)), "Página del proyecto", 17, CardRaised, ScreenParts.Text);

        // The sliders and buttons above get no handlers in this method; AdultSettings receives
        // them together with the SettingUI. A new control has to be handed over here too, or it is
        // drawn without being connected to anything.
        body.AddComponent<AdultSettings>(a =>
        {
            a.settings = ui;
            a.capSlider = cap;
            a.capLabel = capLabel;
            a.neverSleepButton = awake;
            a.neverSleepLabel = awakeHolder.GetComponentInChildren<TextLabel>();
            a.rateButton = rate;
            a.projectPageButton = page;
        });
    }
}
