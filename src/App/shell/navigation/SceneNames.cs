/// <summary>The names of the scenes the app loads, matched exactly and case-sensitively.</summary>
public static class SceneNames
{
    public const string Stories = "Stories";
    public const string Timer = "Timer";
    public const string Melodies = "Melodies";
    public const string Meditations = "Meditations";
    public const string Loops = "Loops";
    public const string Playlist = "Playlist";
    public const string ChapterPlayer = "ChapterPlayer";
    /// <summary>The music box's melodies, reached from "Melodies".</summary>
    public const string MusicBox = "MusicBox";
    public const string ConejoPlayer = "ConejoPlayer";
    public const string ChamaPlayer = "ChamaPlayer";
    public const string PandaPlayer = "PandaPlayer";
    public const string FoxPlayer = "FoxPlayer";
    public const string MapachePlayer = "MapachePlayer";
    public const string ErizoPlayer = "ErizoPlayer";

    /// <summary>The six main scenes the menu jumps to, in menu order.</summary>
    public static IReadOnlyList<string> Menu { get; } = [Stories, Timer, Melodies, Meditations, Loops, Playlist];

    /// <summary>The six character player scenes.</summary>
    public static IReadOnlyList<string> CharacterPlayers { get; } =
        [ConejoPlayer, ChamaPlayer, PandaPlayer, FoxPlayer, MapachePlayer, ErizoPlayer];

    /// <summary>Every scene the app loads.</summary>
    public static IReadOnlyList<string> All { get; } = [.. Menu, MusicBox, ChapterPlayer, .. CharacterPlayers];
}
