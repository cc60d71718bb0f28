/// <summary>What the child saves, shared with the test that checks the files it leaves.</summary>
public static class SavedVersions
{
    public const int Chapters = 120;

    public static string ChapterId(int k) => $"00000000-0000-4000-8000-{k:D12}";
}
