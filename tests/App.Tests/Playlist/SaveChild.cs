using System.Diagnostics;

/// <summary>Starts the child program of the tests that end a process at a bad moment (see its Program.cs).</summary>
internal static class SaveChild
{
    public static Process Start(params string[] args) => Process.Start(ChildProgram.For("Duermevela.PlaylistSaveChild.dll", args))!;
}
