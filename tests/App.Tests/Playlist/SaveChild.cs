using System.Diagnostics;

/// <summary>Starts the child program of the tests that end a process at a bad moment (see its Program.cs).</summary>
internal static class SaveChild
{
    public static Process Start(params string[] args) =>
        Process.Start(new ProcessStartInfo(DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "Duermevela.PlaylistSaveChild.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
