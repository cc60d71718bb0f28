using Duermevela.Host.Desktop;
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

    /// <summary>A hidden window, the real renderer, and render textures to keep frames in.</summary>
    private sealed class RendererRig : IDisposable
    {
        private readonly FontCache fonts;
        private readonly TextureCache textures = new();
        private readonly RoundedCorners corners = new();
        private readonly TextRenderer text;
        private readonly DrawListRenderer renderer;
        private readonly DrawListDamage damage;
        private readonly List<RetainedCanvas> canvases = [];
        private readonly CanvasTransform transform = CanvasTransform.Fit(1080, 2160, Width, Height);

        public bool SkipsHiddenLayers { set => renderer.SkipsHiddenLayers = value; }

        public int HiddenCommands => renderer.HiddenCommands;

        public RendererRig()
        {
            _ = DesktopSession.Display;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "partial redraw");
            Assert.True(Raylib.IsWindowReady(), "no window on the virtual display");
            fonts = new FontCache(DesktopWindowOptions.BundledFontPath, new Log());
            text = new TextRenderer(fonts);
            renderer = new DrawListRenderer(textures, text, corners);
            damage = new DrawListDamage(text.Bounds, (l, t, area) => OpaqueCover.FirstVisible(l, t, area, textures.IsOpaque));
        }

        private DrawList ListOf(List<DrawCommand> commands)
        {
            var list = new DrawList { CanvasWidth = 1080, CanvasHeight = 2160, Background = ColorF.Black };
            foreach (var c in commands) list.Add(c);
            return list;
        }

        /// <summary>A new canvas with the list drawn whole; the damage tracker takes it as the last list.</summary>
        public RetainedCanvas DrawWhole(List<DrawCommand> commands)
        {
            var canvas = new RetainedCanvas();
            canvases.Add(canvas);
            var list = ListOf(commands);
            damage.Forget();
            damage.Compare(list, transform, Width, Height);
            Draw(canvas, list, [new PixelRect(0, 0, Width, Height)]);
            return canvas;
        }

        /// <summary>Draws into a kept canvas only what changed since the last list; the regions drawn.</summary>
        public List<PixelRect> DrawChanges(RetainedCanvas kept, List<DrawCommand> commands)
        {
            var list = ListOf(commands);
            var regions = damage.Compare(list, transform, Width, Height).ToList();
            Draw(kept, list, regions);
            return regions;
        }

        private void Draw(RetainedCanvas canvas, DrawList list, List<PixelRect> regions)
        {
            Raylib.BeginDrawing();
            canvas.Begin(Width, Height);
            foreach (var region in regions) renderer.Render(list, transform, 0, region);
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
            textures.Dispose();
            corners.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }
}
