using Duermevela.Host;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;

/// <summary>
/// The bundled background sounds: their names, their Spanish captions in the settings, their
/// files in the content folder and their own levels. All loop without a seam.
/// </summary>
public static class BackgroundSounds
{
    public const string Folder = "sounds";

    public sealed record Entry(string Name, string Caption, float Volume)
    {
        public string File => Name + ".mp3";
    }

    public static IReadOnlyList<Entry> All { get; } =
    [
        new(AudioManager.StartSound, "Bosque de noche", 1f),
        new("Rain", "Lluvia", 0.9f),
        new("Waves", "Olas", 0.9f),
        new("SoftNoise", "Ruido suave", 0.8f),
    ];

    public static string CaptionOf(string name) => All.FirstOrDefault(e => e.Name == name)?.Caption ?? name;

    /// <summary>
    /// The sounds with their clips read from <paramref name="contentFolder"/>. A missing or bad
    /// file leaves that sound out with one error line; the others still play.
    /// </summary>
    public static Sound[] Load(string contentFolder, Log log) => Load(contentFolder, log.Error);

    /// <summary>
    /// The same, with each error line going to <paramref name="reportError"/>, which may be called
    /// from any thread. The files are read and checked side by side (each is decoded through once).
    /// </summary>
    public static Sound[] Load(string contentFolder, Action<string> reportError)
    {
        var loaded = new Sound?[All.Count];
        SideBySide.Run(All.Count, All.Count, i =>
        {
            var entry = All[i];
            string path = Path.Combine(contentFolder, Folder, entry.File);
            try
            {
                var clip = AudioClip.FromFile(path);
                loaded[i] = new Sound { name = entry.Name, clip = clip, loop = true, volume = entry.Volume };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
            {
                reportError($"The background sound '{entry.Name}' could not be read from '{path}': {ex.Message}");
            }
        });
        return [.. loaded.OfType<Sound>()];
    }
}
