using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>One frame drawn through a presenter, as the window draws it.</summary>
internal static class KeptPixelsFrame
{
    /// <summary>
    /// Draws the changed regions into the kept pixels, or the whole window where the presenter
    /// kept none (then <paramref name="regions"/> do not matter); false in that case. The frame
    /// is ready for <see cref="IWindowPresenter.Present"/> afterwards. <paramref name="reach"/>, where
    /// known, is what each command can touch (see <see cref="DrawListDamage.Reach"/>).
    /// </summary>
    public static bool Draw(IWindowPresenter presenter, DrawListRenderer renderer, DrawList list, CanvasTransform transform, double now,
        int width, int height, IReadOnlyList<PixelRect> regions, IReadOnlyList<PixelRect>? reach = null)
    {
        Raylib.BeginDrawing();
        bool kept = presenter.Begin(width, height);
        if (!kept) renderer.Render(list, transform, now, new PixelRect(0, 0, width, height), reach);
        else
            for (int i = 0; i < regions.Count; i++) renderer.Render(list, transform, now, regions[i], reach);
        presenter.End();
        return kept;
    }
}
