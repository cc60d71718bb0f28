using Duermevela.Host.Desktop.Rendering;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// Redrawing only the regions that changed, into the kept pixels of the last frame, must give
/// the very pixels a whole redraw of the new list gives. Drawn by the real renderer in a hidden
/// window on the virtual display and read back from its render textures.
/// </summary>
public sealed class PartialRedrawTests
{
    private const int Width = 450, Height = 900;

    private static readonly Texture Checker = MakeChecker();
    private static readonly Picture Icon = new(Checker, new PixelRegion(0, 0, 32, 32));
    private static readonly Picture Panel = new(Checker, new PixelRegion(0, 0, 64, 64), new SliceBorders(12, 12, 12, 12));

    private static Texture MakeChecker()
    {
        var rgba = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                bool light = ((x / 8) + (y / 8)) % 2 == 0;
                rgba[i] = (byte)(light ? 230 : 40);
                rgba[i + 1] = (byte)(x * 4);
                rgba[i + 2] = (byte)(y * 4);
                rgba[i + 3] = (byte)(x < 4 ? 128 : 255);
            }
        return new Texture(64, 64, rgba);
    }

    private static readonly ColorF Night = ColorF.FromBytes(16, 24, 56);
    private static readonly ColorF Veil = new(0.06f, 0.09f, 0.22f, 0.84f);
    private static readonly ColorF Accent = ColorF.FromBytes(246, 178, 92);
    private static readonly ColorF Pale = ColorF.FromBytes(176, 186, 222);

    private static TextCommand Text(string line, float x, float y, float size = 34, TextAlign align = TextAlign.Left) =>
        new(new DrawRect(x, y, 400, size * 1.6f), [line], size, Pale, align, TextVerticalAlign.Middle, size * 1.25f);

    // Something like the chapter player: a full background, a translucent card, texts, a
    // scrub bar with its handle, pictures (plain, nine-sliced, radial) and a clipped list.
    private static List<DrawCommand> Player() =>
    [
        new QuadCommand(new DrawRect(0, 0, 1080, 2160), Night),
        new PictureCommand(new DrawRect(0, 0, 1080, 1200), Icon, ColorF.White),
        new QuadCommand(new DrawRect(34, 1400, 1012, 720), Veil, 67),
        Text("El búho que no quería dormir", 86, 1450, 36),
        Text("0:12", 86, 1752),
        Text("1:27", 594, 1752, align: TextAlign.Right),
        new QuadCommand(new DrawRect(72, 1701, 936, 14), ColorF.FromBytes(62, 76, 136), 7),
        new QuadCommand(new DrawRect(72, 1701, 156, 14), Accent, 7),
        new PictureCommand(new DrawRect(206, 1687, 43, 43), Icon, Pale),
        new PictureCommand(new DrawRect(444, 1872, 192, 192), Panel, Accent),
        new PictureCommand(new DrawRect(700, 1880, 150, 150), Icon, ColorF.White, FillMethod.Radial, 0.6f),
        new PushClipCommand(new DrawRect(40, 200, 1000, 400)),
        new QuadCommand(new DrawRect(60, 180, 960, 140), ColorF.FromBytes(40, 50, 100), 20),
        Text("Cuentos", 90, 210, 40),
        new PopClipCommand(),
        new QuadCommand(new DrawRect(600, 30, 440, 124), Accent, 62, OutlineThickness: 4),
    ];

    /// <summary>One change to the player's list, and whether only a part of the window needs drawing for it.</summary>
    public static TheoryData<string, Action<List<DrawCommand>>, bool> Changes => new()
    {
        { "the time text ticks", l => l[4] = Text("0:13", 86, 1752), true },
        { "the scrub bar's fill grows and its handle moves", l =>
            {
                l[7] = new QuadCommand(new DrawRect(72, 1701, 160, 14), Accent, 7);
                l[8] = new PictureCommand(new DrawRect(210, 1687, 43, 43), Icon, Pale);
            }, true },
        { "the time text and a far corner change together", l =>
            {
                l[4] = Text("0:14", 86, 1752);
                l[^1] = new QuadCommand(new DrawRect(600, 30, 440, 124), Pale, 62, OutlineThickness: 4);
            }, true },
        { "the scrub bar's fill alone grows", l => l[7] = new QuadCommand(new DrawRect(72, 1701, 160, 14), Accent, 7), true },
        { "the scrub bar's track loses its left end", l => l[6] = new QuadCommand(new DrawRect(90, 1701, 918, 14), ColorF.FromBytes(62, 76, 136), 7), true },
        { "the fill shrinks below its corners' width", l => l[7] = new QuadCommand(new DrawRect(72, 1701, 10, 14), Accent, 5), true },
        { "the card grows upwards", l => l[2] = new QuadCommand(new DrawRect(34, 1380, 1012, 740), Veil, 67), true },
        { "the card grows downwards", l => l[2] = new QuadCommand(new DrawRect(34, 1400, 1012, 730), Veil, 67), true },
        { "a line with accents above capitals and tails below changes", l => l[3] = Text("ÅÁÉ Ñandú, jergón y pájaro", 86, 1450, 36), true },
        { "the translucent card fades a little", l => l[2] = new QuadCommand(new DrawRect(34, 1400, 1012, 720), Veil with { A = 0.8f }, 67), true },
        { "a command is added in the middle", l => l.Insert(9, new QuadCommand(new DrawRect(300, 1800, 60, 60), Accent, 10)), true },
        { "a command is removed", l => l.RemoveAt(5), true },
        { "two overlapping commands change places", l => (l[6], l[7]) = (l[7], l[6]), true },
        { "the clipped list scrolls", l =>
            {
                l[12] = new QuadCommand(new DrawRect(60, 150, 960, 140), ColorF.FromBytes(40, 50, 100), 20);
                l[13] = Text("Cuentos", 90, 180, 40);
            }, true },
        { "the clip grows", l => l[11] = new PushClipCommand(new DrawRect(40, 160, 1000, 440)), true },
        { "a nine-sliced picture is cut by a fill", l => l[9] = new PictureCommand(new DrawRect(444, 1872, 192, 192), Panel, Accent, FillMethod.Vertical, 0.5f), true },
        { "the radial fill advances", l => l[10] = new PictureCommand(new DrawRect(700, 1880, 150, 150), Icon, ColorF.White, FillMethod.Radial, 0.7f), true },
        { "the background picture is tinted", l => l[1] = new PictureCommand(new DrawRect(0, 0, 1080, 1200), Icon, Pale), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void RedrawingOnlyWhatChangedGivesTheSamePixelsAsAWholeRedraw(string change, Action<List<DrawCommand>> apply, bool partial)
    {
        using var rig = new RendererRig();
        var before = Player();
        var after = Player();
        apply(after);

        var kept = rig.DrawWhole(before);
        var regions = rig.DrawChanges(kept, after);
        var whole = rig.DrawWhole(after);

        long area = regions.Sum(r => r.Area);
        Assert.True(area > 0, $"{change}: nothing was redrawn");
        if (partial) Assert.True(area < Width * Height / 2, $"{change}: {area} pixels redrawn, more than half the window");
        var difference = RendererRig.FirstDifference(rig.Read(kept), rig.Read(whole));
        Assert.True(difference is null, $"{change}: pixel {difference} differs from a whole redraw (regions {string.Join(", ", regions)})");
    }

    [Fact]
    public void ARegionAroundTheTimeTextDrawsOnlyTheCommandsThatReachIt()
    {
        using var rig = new RendererRig();
        var after = Player();
        after[4] = Text("0:13", 86, 1752);
        var kept = rig.DrawWhole(Player());

        var regions = rig.DrawChanges(kept, after);

        Assert.Single(regions);
        // Under the time text lie the background quad, the card and the scrub bar's track; the
        // picture above, the other texts, the buttons, the list and the ring lie elsewhere.
        int drawing = Player().Count(c => c is not (PushClipCommand or PopClipCommand));
        Assert.InRange(rig.OutsideCommands, drawing - 6, drawing - 2);
    }

    [Fact]
    public void AGrowingFillRedrawsOnlyAStripAtItsMovingEnd()
    {
        using var rig = new RendererRig();
        var after = Player();
        after[7] = new QuadCommand(new DrawRect(72, 1701, 160, 14), Accent, 7);
        var kept = rig.DrawWhole(Player());

        var region = Assert.Single(rig.DrawChanges(kept, after));

        // The fill is 67 pixels wide; its moving end and the rounded corner before it, 7 or so.
        Assert.InRange(region.Width, 1, 12);
        Assert.InRange(region.X, 85, 95);
    }

    [Fact]
    public void NewPixelsInATextureAreDrawnAgainThoughTheListIsTheSame()
    {
        using var rig = new RendererRig();
        var pixels = new byte[16 * 16 * 4];
        Array.Fill(pixels, (byte)255);
        var frame = new Texture(16, 16, pixels);
        List<DrawCommand> list = [new QuadCommand(new DrawRect(0, 0, 1080, 2160), Night), new TextureCommand(new DrawRect(100, 100, 320, 180), frame, ColorF.White)];
        var kept = rig.DrawWhole(list);
        Array.Fill(pixels, (byte)0);
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        frame.MarkPixelsChanged();

        var regions = rig.DrawChanges(kept, list);
        var whole = rig.DrawWhole(list);

        Assert.NotEmpty(regions);
        Assert.Null(RendererRig.FirstDifference(rig.Read(kept), rig.Read(whole)));
    }

    [Fact]
    public void AChangeHiddenUnderAnOpaqueCoverRedrawsNothingAndAChangeOnTopOfItDoes()
    {
        using var rig = new RendererRig();
        List<DrawCommand> Dimmed(string playerTime, string clock) =>
            [.. Player().Select(c => c is TextCommand { Lines: ["0:12"] } ? Text(playerTime, 86, 1752) : c),
             new QuadCommand(new DrawRect(0, 0, 1080, 2160), Night), Text(clock, 400, 1000)];
        var kept = rig.DrawWhole(Dimmed("0:12", "05:00"));

        Assert.Empty(rig.DrawChanges(kept, Dimmed("0:13", "05:00")));
        Assert.NotEmpty(rig.DrawChanges(kept, Dimmed("0:14", "04:59")));
        var whole = rig.DrawWhole(Dimmed("0:14", "04:59"));
        Assert.Null(RendererRig.FirstDifference(rig.Read(kept), rig.Read(whole)));
    }

    [Fact]
    public void AnUnchangedListRedrawsNothing()
    {
        using var rig = new RendererRig();
        var kept = rig.DrawWhole(Player());
        Assert.Empty(rig.DrawChanges(kept, Player()));
    }

    private static Texture Sky(byte cornerAlpha)
    {
        var rgba = new byte[40 * 80 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)(i / 4 % 40 * 6);
            rgba[i + 1] = (byte)(i / 160 * 3);
            rgba[i + 2] = 120;
            rgba[i + 3] = 255;
        }
        rgba[3] = cornerAlpha;
        return new Texture(40, 80, rgba);
    }

    /// <summary>Lists where layers lie under one that may cover them, and how many the renderer may leave out.</summary>
    public static TheoryData<string, Func<List<DrawCommand>>, bool> Covers => new()
    {
        { "an opaque picture over the whole canvas", () => [.. Player().Take(2), new PictureCommand(new DrawRect(0, 0, 1080, 2160), new Picture(Sky(255)), ColorF.White), .. Player().Skip(2)], true },
        { "an opaque raw texture over the whole canvas", () => [.. Player().Take(4), new TextureCommand(new DrawRect(-10, -10, 1100, 2180), Sky(255), ColorF.White), .. Player().Skip(4)], true },
        { "the dim view's opaque quad over the whole canvas", () => [.. Player(), new QuadCommand(new DrawRect(0, 0, 1080, 2160), Night), Text("00:12", 400, 1000)], true },
        { "a picture with one translucent pixel", () => [.. Player().Take(2), new PictureCommand(new DrawRect(0, 0, 1080, 2160), new Picture(Sky(254)), ColorF.White), .. Player().Skip(2)], false },
        { "an opaque picture tinted translucent", () => [.. Player().Take(2), new PictureCommand(new DrawRect(0, 0, 1080, 2160), new Picture(Sky(255)), ColorF.White.WithAlpha(0.99f)), .. Player().Skip(2)], false },
        { "an opaque quad with rounded corners", () => [.. Player(), new QuadCommand(new DrawRect(0, 0, 1080, 2160), Night, 30)], false },
        { "an opaque quad a pixel short of the canvas", () => [.. Player(), new QuadCommand(new DrawRect(0, 0, 1080, 2156), Night)], false },
        { "an opaque quad covering the canvas but clipped to a part", () => [.. Player(), new PushClipCommand(new DrawRect(0, 0, 1080, 1000)), new QuadCommand(new DrawRect(0, 0, 1080, 2160), Night), new PopClipCommand()], false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void LeavingOutLayersHiddenUnderAnOpaqueOneGivesTheSamePixels(string cover, Func<List<DrawCommand>> list, bool hides)
    {
        using var rig = new RendererRig();
        var skipping = rig.DrawWhole(list());
        int hidden = rig.HiddenCommands;
        rig.SkipsHiddenLayers = false;
        var everything = rig.DrawWhole(list());

        Assert.Equal(hides, hidden > 0);
        var difference = RendererRig.FirstDifference(rig.Read(skipping), rig.Read(everything));
        Assert.True(difference is null, $"{cover}: pixel {difference} differs when {hidden} hidden layers are left out");
    }

    /// <summary>The ways a window presents its frames: only the changed regions where GLX allows it, else the whole kept canvas.</summary>
    private static readonly string[] PresenterKinds = ["sub-buffer", "swap"];

    public static TheoryData<string> Presenters => new(PresenterKinds);

    public static TheoryData<string, string, Action<List<DrawCommand>>> PresentedChanges
    {
        get
        {
            var data = new TheoryData<string, string, Action<List<DrawCommand>>>();
            foreach (var presenter in PresenterKinds)
                foreach (var change in Changes)
                    data.Add(presenter, (string)change[0], (Action<List<DrawCommand>>)change[1]);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(PresentedChanges))]
    public void TheWindowShowsAfterAPartialFrameAndAfterAnExposeWhatAWholeRedrawShows(string presenter, string change, Action<List<DrawCommand>> apply)
    {
        using var rig = new WindowRig(presenter);
        var after = Player();
        apply(after);

        rig.Show(Player());
        var regions = rig.Show(after);
        var presented = rig.ReadScreen();
        // An expose presents the kept pixels again, drawing nothing: whatever the kept pixels
        // lost between frames, outside the regions drawn, would show now.
        rig.Expose();
        var exposed = rig.ReadScreen();
        rig.ShowWhole(after);
        var whole = rig.ReadScreen();

        Assert.NotEmpty(regions);
        var difference = rig.FirstDifference(presented, whole);
        Assert.True(difference is null, $"{presenter}, {change}: pixel {difference} (regions {string.Join(", ", regions)})");
        difference = rig.FirstDifference(exposed, whole);
        Assert.True(difference is null, $"{presenter}, {change}: after an expose, pixel {difference}");
    }

    [Theory]
    [MemberData(nameof(Presenters))]
    public void WhatAnotherWindowCoveredIsPresentedAgainFromTheKeptPixels(string presenter)
    {
        using var rig = new WindowRig(presenter);
        var after = Player();
        after[4] = Text("0:13", 86, 1752);
        rig.Show(Player());
        rig.Show(after);
        var shown = rig.ReadScreen();
        var (x, y) = rig.Position;
        using (var cover = new CoveringWindow(x + 20, y + 300, 300, 500, 0x00FFFF))
        {
            cover.Remove();
            // The X server keeps nothing of a covered window: until it is presented again the part reads as the root's black.
            Assert.NotNull(rig.FirstDifference(rig.ReadScreen(), shown));
            rig.Expose();
        }
        var difference = rig.FirstDifference(rig.ReadScreen(), shown);
        Assert.True(difference is null, $"{presenter}: pixel {difference}, after the window was uncovered");
    }

    [Theory]
    [InlineData("sub-buffer", 520, 760)]
    [InlineData("sub-buffer", 400, 980)]
    [InlineData("swap", 520, 760)]
    public void AfterAResizeTheWindowShowsTheListAtItsNewSizeAndPartialFramesStillMatch(string presenter, int width, int height)
    {
        using var rig = new WindowRig(presenter);
        var after = Player();
        after[4] = Text("0:13", 86, 1752);
        rig.Show(Player());
        rig.Resize(width, height);

        Assert.Equal([new PixelRect(0, 0, width, height)], rig.Show(Player()));
        // Drawn into a render texture, not the window's own buffer, the rounding of a blend may differ by one.
        var difference = rig.FirstDifference(rig.ReadScreen(), rig.DrawIntoTexture(Player()), tolerance: 2);
        Assert.True(difference is null, $"{presenter}: pixel {difference}, in the window resized to {width}x{height}");

        Assert.True(rig.Show(after).Sum(r => r.Area) < width * height / 2, "a partial frame after the resize redrew most of the window");
        rig.Expose();
        var partial = rig.ReadScreen();
        rig.ShowWhole(after);
        difference = rig.FirstDifference(partial, rig.ReadScreen());
        Assert.True(difference is null, $"{presenter}: pixel {difference}, after a partial frame and an expose at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Presenters))]
    public void AWindowResizedAgainWhileAFrameIsDrawnIsShownWholeAtItsLastSizeTheFrameAfter(string presenter)
    {
        using var rig = new WindowRig(presenter);
        rig.Show(Player());
        rig.Resize(520, 760);
        // Smaller again before the frame for the first new size is drawn: that frame's copies reach past the window's buffer.
        rig.ResizeBehindItsBack(400, 700);
        rig.Show(Player());

        rig.WaitForSize(400, 700);
        Assert.Equal([new PixelRect(0, 0, 400, 700)], rig.Show(Player()));
        var difference = rig.FirstDifference(rig.ReadScreen(), rig.DrawIntoTexture(Player()), tolerance: 2);
        Assert.True(difference is null, $"{presenter}: pixel {difference}, in the window resized to 400x700");
    }

    /// <summary>
    /// A shown window presenting through one of the window's presenters, drawn as the window
    /// draws its frames, and read back from the screen; whole redraws into a render texture of
    /// the same size are the pixels it must show.
    /// </summary>
    // The window's own drawing parts, made once a window is open, and the lists they draw.
    private sealed class Drawing : IDisposable
    {
        private readonly FontCache fonts = new(DesktopWindowOptions.BundledFontPath, new Log());
        private readonly TextureCache textures = new();
        private readonly RoundedCorners corners = new();

        public Drawing()
        {
            var text = new TextRenderer(fonts);
            Renderer = new DrawListRenderer(textures, text, corners);
            Damage = new DrawListDamage(text.Bounds, (l, t, area) => OpaqueCover.FirstVisible(l, t, area, textures.IsOpaque));
        }

        public DrawListRenderer Renderer { get; }

        public DrawListDamage Damage { get; }

        public static DrawList ListOf(List<DrawCommand> commands)
        {
            var list = new DrawList { CanvasWidth = 1080, CanvasHeight = 2160, Background = ColorF.Black };
            foreach (var c in commands) list.Add(c);
            return list;
        }

        public void Dispose()
        {
            textures.Dispose();
            corners.Dispose();
            fonts.Dispose();
        }
    }

    private sealed class WindowRig : IDisposable
    {
        private readonly Drawing drawing;
        private readonly IWindowPresenter presenter;
        private readonly ScreenPixels screen = new();
        private bool shown;
        private const string Title = "presenting";

        public WindowRig(string kind)
        {
            _ = DesktopSession.Display;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Width, Height, Title);
            Assert.True(Raylib.IsWindowReady(), "no window on the virtual display");
            // Raylib keeps the flags of windows opened before, hidden ones among them.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            // At the screen's corner, so a taller window still lies wholly on the screen to be read.
            Raylib.SetWindowPosition(0, 0);
            PollUntil(() => Position == (0, 0), "the window moved to the corner");
            drawing = new Drawing();
            string why = "";
            presenter = kind == "swap" ? new SwapPresenter() : SubBufferPresenter.TryCreate(out why) ?? throw new InvalidOperationException($"No sub-buffer presenting here: {why}");
        }

        public int PixelWidth => Raylib.GetRenderWidth();

        public int PixelHeight => Raylib.GetRenderHeight();

        public (int X, int Y) Position => ((int)Raylib.GetWindowPosition().X, (int)Raylib.GetWindowPosition().Y);

        private CanvasTransform Transform => CanvasTransform.Fit(1080, 2160, PixelWidth, PixelHeight);

        /// <summary>One frame as the window makes it: the changed regions drawn and presented, everything on a frame that kept nothing.</summary>
        public List<PixelRect> Show(List<DrawCommand> commands)
        {
            var list = Drawing.ListOf(commands);
            var regions = drawing.Damage.Compare(list, Transform, PixelWidth, PixelHeight).ToList();
            var whole = new PixelRect(0, 0, PixelWidth, PixelHeight);
            bool kept = KeptPixelsFrame.Draw(presenter, drawing.Renderer, list, Transform, 0, PixelWidth, PixelHeight, regions, drawing.Damage.Reach);
            presenter.Present(kept && shown ? regions : [whole]);
            shown = true;
            return regions;
        }

        /// <summary>A frame that draws the whole list and presents it whole: what partial frames must come to.</summary>
        public void ShowWhole(List<DrawCommand> commands)
        {
            drawing.Damage.Forget();
            var list = Drawing.ListOf(commands);
            drawing.Damage.Compare(list, Transform, PixelWidth, PixelHeight);
            var whole = new PixelRect(0, 0, PixelWidth, PixelHeight);
            KeptPixelsFrame.Draw(presenter, drawing.Renderer, list, Transform, 0, PixelWidth, PixelHeight, [whole]);
            presenter.Present([whole]);
        }

        /// <summary>A frame that draws nothing and presents the whole window, as after an expose.</summary>
        public void Expose()
        {
            KeptPixelsFrame.Draw(presenter, drawing.Renderer, Drawing.ListOf([]), Transform, 0, PixelWidth, PixelHeight, []);
            presenter.Present([new PixelRect(0, 0, PixelWidth, PixelHeight)]);
        }

        public void Resize(int width, int height)
        {
            Raylib.SetWindowSize(width, height);
            WaitForSize(width, height);
        }

        /// <summary>Resizes the window from another connection, as a window manager would; the rig has not seen it yet.</summary>
        public void ResizeBehindItsBack(int width, int height) => screen.Resize(Title, width, height);

        public void WaitForSize(int width, int height) =>
            PollUntil(() => (PixelWidth, PixelHeight) == (width, height), $"the window resized to {width}x{height}");

        private static void PollUntil(Func<bool> done, string what)
        {
            var limit = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && limit.Elapsed < TimeSpan.FromSeconds(5)) Raylib.PollInputEvents();
            Assert.True(done(), $"Not seen within 5 s: {what}");
        }

        /// <summary>The window's part of the screen, once every request of the frame has reached the X server.</summary>
        public byte[] ReadScreen()
        {
            _ = XSync(GlxNative.glXGetCurrentDisplay(), 0);
            var (x, y) = Position;
            return screen.Read(x, y, PixelWidth, PixelHeight);
        }

        /// <summary>The list drawn whole into a render texture of the window's size, as RGB rows from the top.</summary>
        public byte[] DrawIntoTexture(List<DrawCommand> commands)
        {
            using var canvas = new RetainedCanvas();
            int width = PixelWidth, height = PixelHeight;
            canvas.Begin(width, height);
            drawing.Renderer.Render(Drawing.ListOf(commands), Transform, 0, new PixelRect(0, 0, width, height));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(canvas.Texture);
            try
            {
                var rgb = new byte[width * height * 3];
                unsafe
                {
                    var rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4);
                    // The texture's rows run from the bottom.
                    for (int row = 0; row < height; row++)
                        for (int col = 0; col < width; col++)
                            for (int c = 0; c < 3; c++)
                                rgb[(row * width + col) * 3 + c] = rgba[((height - 1 - row) * width + col) * 4 + c];
                }
                return rgb;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        /// <summary>The first pixel where the screen's pixels differ from the expected ones by more than the tolerance, with both colours; null when none does.</summary>
        public string? FirstDifference(byte[] shown, byte[] expected, int tolerance = 0)
        {
            for (int i = 0; i < shown.Length; i++)
                if (Math.Abs(shown[i] - expected[i]) > tolerance)
                {
                    int p = i / 3 * 3;
                    return $"({p / 3 % PixelWidth}, {p / 3 / PixelWidth}) shown as {shown[p]},{shown[p + 1]},{shown[p + 2]}, expected {expected[p]},{expected[p + 1]},{expected[p + 2]}";
                }
            return null;
        }

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XSync(nint display, int discard);

        public void Dispose()
        {
            presenter.Dispose();
            screen.Dispose();
            drawing.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A hidden window, the real renderer, and render textures to keep frames in.</summary>
    private sealed class RendererRig : IDisposable
    {
        private readonly Drawing drawing;
        private readonly List<RetainedCanvas> canvases = [];
        private readonly CanvasTransform transform = CanvasTransform.Fit(1080, 2160, Width, Height);

        public bool SkipsHiddenLayers { set => drawing.Renderer.SkipsHiddenLayers = value; }

        public int HiddenCommands => drawing.Renderer.HiddenCommands;

        public RendererRig()
        {
            _ = DesktopSession.Display;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "partial redraw");
            Assert.True(Raylib.IsWindowReady(), "no window on the virtual display");
            drawing = new Drawing();
        }

        /// <summary>A new canvas with the list drawn whole; the damage tracker takes it as the last list.</summary>
        public RetainedCanvas DrawWhole(List<DrawCommand> commands)
        {
            var canvas = new RetainedCanvas();
            canvases.Add(canvas);
            var list = Drawing.ListOf(commands);
            drawing.Damage.Forget();
            drawing.Damage.Compare(list, transform, Width, Height);
            Draw(canvas, list, [new PixelRect(0, 0, Width, Height)]);
            return canvas;
        }

        /// <summary>
        /// Draws into a kept canvas only what changed since the last list, as the window does,
        /// leaving out what lies outside each region; the regions drawn.
        /// </summary>
        public List<PixelRect> DrawChanges(RetainedCanvas kept, List<DrawCommand> commands)
        {
            var list = Drawing.ListOf(commands);
            var regions = drawing.Damage.Compare(list, transform, Width, Height).ToList();
            Draw(kept, list, regions, drawing.Damage.Reach);
            return regions;
        }

        /// <summary>Commands the last region drawn left out as lying outside it.</summary>
        public int OutsideCommands => drawing.Renderer.OutsideCommands;

        private void Draw(RetainedCanvas canvas, DrawList list, List<PixelRect> regions, IReadOnlyList<PixelRect>? reach = null)
        {
            Raylib.BeginDrawing();
            canvas.Begin(Width, Height);
            foreach (var region in regions) drawing.Renderer.Render(list, transform, 0, region, reach);
            canvas.End();
            Rlgl.DrawRenderBatchActive();
        }

        public byte[] Read(RetainedCanvas canvas)
        {
            var image = Raylib.LoadImageFromTexture(canvas.Texture);
            try
            {
                unsafe { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public static (int X, int Y)? FirstDifference(byte[] a, byte[] b)
        {
            for (int i = 0; i < a.Length; i++)
                if (a[i] != b[i]) return (i / 4 % Width, Height - 1 - i / 4 / Width);
            return null;
        }

        public void Dispose()
        {
            foreach (var c in canvases) c.Dispose();
            drawing.Dispose();
            Raylib.CloseWindow();
        }
    }
}
