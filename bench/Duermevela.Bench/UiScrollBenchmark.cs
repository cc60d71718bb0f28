/*
 * Builds a scrolling list in a headless host, once with 100 rows and once with 10,000, and prints
 * frame-time percentiles for each. Build makes the canvas, list and rows; Measure runs an action
 * before each frame and times only the Step; Report reads percentiles from the sorted times. The
 * scrolling and idle cases share one host, so the idle case starts wherever the scrolling left the
 * list.
 */
using System.Diagnostics;
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// A scroll view with 10,000 rows (card, cover, two labels each), scrolled a little every frame:
/// time of a whole headless frame, which is input, hooks, layout and the draw list; then the same
/// with nothing changing. The reference is the same list with 100 rows, measured in the same run.
/// </summary>
public sealed class UiScrollBenchmark : IBenchmark
{
    public string Name => "ui-scroll";

    public string Description => "10,000 rows in a scroll view: frame time while scrolling (p50/p99) and when idle, against 100 rows";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        Console.WriteLine($"Frames measured per case: {frames} (after 200 warm-up frames)");
        Console.WriteLine($"{"rows",8} {"case",-10} {"p50 ms",9} {"p99 ms",9} {"max ms",9} {"draw cmds",10}");
        foreach (int rows in new[] { 100, 10_000 })
        {
            using var host = new HeadlessHost();
            var (content, scroll) = Build(host, rows);
            // A few frames first, so the new rows are laid out before Scroll reads the normalized
            // position.
            host.Step(3);
            Report(rows, "scrolling", Measure(host, frames, () => Scroll(content, scroll)), host);
            Report(rows, "idle", Measure(host, frames, () => { }), host);
        }
        Console.WriteLine("Goal: scrolling p99 at most 4 ms with 10,000 rows; idle near zero.");
        return 0;
    }

    private static (LayoutRect Content, ScrollView Scroll) Build(HeadlessHost host, int rows)
    {
        host.Engine.Ui.SetWindowSize(1080, 1920);
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var list = canvas.CreateChild("List");
        list.AddComponent<LayoutRect>(r => r.FillParent(40));
        list.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
        // Inertia is off, so the list moves only by the offset that Scroll sets.
        var scroll = list.AddComponent<ScrollView>(s => { s.Horizontal = false; s.Inertia = false; });
        var contentObject = list.CreateChild("Content");
        // Starts with no height; the long list's rows stack to 10,000 × 140 + 9,999 × 12 + 2 × 8 =
        // 1,520,004 units.
        var content = contentObject.AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(1000, 0)));
        contentObject.AddComponent<LayoutStack>(s => { s.Spacing = 12; s.Padding = Padding.All(8); });
        scroll.Content = content;
        for (int i = 0; i < rows; i++) AddRow(contentObject, i);
        return (content, scroll);
    }

    private static void AddRow(SceneObject parent, int index)
    {
        var row = parent.CreateChild("Row");
        row.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(0, 140));
        row.AddComponent<ImageControl>(i => { i.CornerRadius = 18; i.Color = ColorF.FromBytes(0x22, 0x2E, 0x5A); });
        row.AddComponent<Button>();
        var cover = row.CreateChild("Cover");
        cover.AddComponent<LayoutRect>(r => r.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(10, 0)));
        cover.AddComponent<ImageControl>(i => i.CornerRadius = 12);
        var title = row.CreateChild("Title");
        // The row is 140 high: lifting the bottom edge by 60 leaves the title the upper 80 units,
        // and Length's top offset of -80 leaves it the lower 60. The left offset of 150 clears the
        // cover, which ends at 130.
        title.AddComponent<LayoutRect>(r => { r.FillParent(); r.OffsetMin = new Vector2(150, 60); });
        title.AddComponent<TextLabel>(t => { t.Text = $"Capítulo {index + 1}: el bosque de la luna"; t.FontSize = 36; });
        var length = row.CreateChild("Length");
        length.AddComponent<LayoutRect>(r => { r.FillParent(); r.OffsetMin = new Vector2(150, 0); r.OffsetMax = new Vector2(0, -80); });
        length.AddComponent<TextLabel>(t => { t.Text = "12 : 34"; t.FontSize = 28; });
    }

    /// <summary>
    /// Raising the content's Y brings later rows into view, and the normalized position falls
    /// towards 0 at the bottom. The default 2,200 frames travel up to 15,400 units: enough to wrap
    /// the 100-row list, 15,204 units tall, but far from the end of the long one.
    /// </summary>
    private static void Scroll(LayoutRect content, ScrollView scroll)
    {
        // Scroll down 7 units a frame, and back to the top on reaching the end.
        if (scroll.VerticalNormalizedPosition <= 0.001f) content.AnchoredPosition = Vector2.Zero;
        else content.AnchoredPosition += new Vector2(0, 7);
    }

    private static double[] Measure(HeadlessHost host, int frames, Action beforeFrame)
    {
        for (int i = 0; i < 200; i++) { beforeFrame(); host.Step(); }
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Runs before the clock restarts, so moving the content is not timed, only the frame
            // that follows from it.
            beforeFrame();
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    private static void Report(int rows, string name, double[] sorted, HeadlessHost host)
    {
        // Looks up a rank in ascending times: of 2000, p50 is index 1000 and p99 index 1980. Min
        // keeps q = 1 inside the array.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"{rows,8} {name,-10} {P(0.5),9:F3} {P(0.99),9:F3} {sorted[^1],9:F3} {host.Engine.Ui.DrawList.Commands.Count,10}");
    }
}
