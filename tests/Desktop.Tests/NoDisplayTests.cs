/*
 * Runs each program as a child `dotnet` process with no usable display and checks its exit code
 * and its output. A temporary folder serves as working directory and config home, and for
 * duermevela.dll as data directory too, and it is deleted whatever the outcome.
 */
using System.Diagnostics;

namespace Duermevela.Desktop.Tests;

/// <summary>Started where no window can open, both programs say why and end, rather than crash.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData("host-demo.dll", null, 1, "there is no display (DISPLAY is not set)")]
    [InlineData("host-demo.dll", ":32767", 1, "cannot connect to the display :32767")]
    [InlineData("duermevela.dll", null, 4, "there is no display (DISPLAY is not set)")]
    [InlineData("duermevela.dll", ":32767", 4, "cannot connect to the display :32767")]
    public async Task WithNoDisplayTheProgramSaysWhyAndExits(string program, string? display, int exitCode, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("duermevela-nodisplay-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
            if (program == "duermevela.dll")
            {
                start.ArgumentList.Add("--data-dir");
                start.ArgumentList.Add(folder);
            }
            // The child starts from a copy of the test runner's environment, so both variables are
            // removed first; a null case then leaves DISPLAY unset, while ":32767" sets a display
            // that cannot be reached.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) start.Environment["DISPLAY"] = display;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {program}");
            // Both reads start before the wait: a child that filled an undrained pipe would block
            // and never exit.
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{program} did not exit within 30 s");
            }
            // Each read ends when its stream closes. Joining the two lets the message come on
            // either one.
            string output = await stderr + await stdout;
            Assert.Equal(exitCode, process.ExitCode);
            Assert.Contains($"Cannot open a window: {reason}", output);
            Assert.DoesNotContain("Unhandled exception", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
