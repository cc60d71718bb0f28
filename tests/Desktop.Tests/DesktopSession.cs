namespace Duermevela.Desktop.Tests;

/// <summary>
/// The display and sound server the desktop tests run against, as test.sh exports them.
/// A test that needs one fails at once with what is missing, rather than waiting for a window
/// that can never open.
/// </summary>
internal static class DesktopSession
{
    public static string Display =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d
            ? d
            : throw new InvalidOperationException("DISPLAY is not set: run the desktop tests through ./test.sh, which starts Xvfb");

    public static string PulseServer =>
        Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 } p
            ? p
            : throw new InvalidOperationException("PULSE_SERVER is not set: run the desktop tests through ./test.sh, which starts PulseAudio with a null sink");

    /// <summary>The null sink the app plays into; its monitor source records what it plays.</summary>
    public static string Sink =>
        Environment.GetEnvironmentVariable("DUERMEVELA_TEST_SINK") is { Length: > 0 } s
            ? s
            : throw new InvalidOperationException("DUERMEVELA_TEST_SINK is not set: run the desktop tests through ./test.sh");
}
