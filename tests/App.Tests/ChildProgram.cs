using System.Diagnostics;

/// <summary>How the tests start a program of the build (the app, the test children) as a real process.</summary>
internal static class ChildProgram
{
    public static ProcessStartInfo For(string dll, params string[] args) =>
        new(DotnetHost(), [Path.Combine(AppContext.BaseDirectory, dll), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
