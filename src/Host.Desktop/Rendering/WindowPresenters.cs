using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>Picks how the window presents its frames, once the GL context exists, and says so in the log.</summary>
internal static class WindowPresenters
{
    /// <summary>The variable that, set to "swap", keeps the portable whole-window path (benches compare the two).</summary>
    public const string EnvironmentVariable = "DUERMEVELA_PRESENT";

    public static bool SwapAskedByEnvironment() =>
        string.Equals(Environment.GetEnvironmentVariable(EnvironmentVariable), "swap", StringComparison.OrdinalIgnoreCase);

    public static IWindowPresenter Choose(DesktopWindowOptions options, Log log)
    {
        string why = "asked for";
        IWindowPresenter presenter = (options.PresentChangedRegionsOnly ? SubBufferPresenter.TryCreate(out why) : null) as IWindowPresenter ?? new SwapPresenter();
        log.Info(presenter is SwapPresenter ? $"Present: {presenter.Description} ({why})" : $"Present: {presenter.Description}");
        return presenter;
    }
}
