namespace Duermevela.TestSupport;

/// <summary>Where the committed test fixtures live.</summary>
public static class Fixtures
{
    /// <summary>The repository's tests/fixtures folder, found by walking up from the test binary.</summary>
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "fixtures");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("tests/fixtures not found above " + AppContext.BaseDirectory);
        }
    }

    public static string PathOf(string name) => Path.Combine(Folder, name);
}
