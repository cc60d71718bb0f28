using System.Globalization;

/// <summary>The durations the sleep-timer screen offers, their captions and their command-line form.</summary>
public static class SleepTimerTiers
{
    /// <summary>What parents use at bedtime: 5 to 60 minutes, in seconds.</summary>
    public static IReadOnlyList<int> Default { get; } = [5 * 60, 10 * 60, 15 * 60, 20 * 60, 30 * 60, 45 * 60, 60 * 60];

    /// <summary>The most tiers the screen has room for.</summary>
    public const int MaxCount = 8;

    /// <summary>The longest tier accepted: one day.</summary>
    public const int MaxSeconds = 24 * 3600;

    /// <summary>A tier's caption: "5 min", "1 h", "1 h 30 min", or seconds for a tier that is no whole minute.</summary>
    public static string Caption(int seconds)
    {
        if (seconds % 60 != 0) return seconds.ToString(CultureInfo.InvariantCulture) + " s";
        int minutes = seconds / 60, hours = minutes / 60, rest = minutes % 60;
        if (hours == 0) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        string h = hours.ToString(CultureInfo.InvariantCulture) + " h";
        return rest == 0 ? h : h + " " + rest.ToString(CultureInfo.InvariantCulture) + " min";
    }

    /// <summary>
    /// Reads "300,600,900": whole seconds, comma-separated, each from 1 to a day, at most
    /// <see cref="MaxCount"/>. Returns the tiers, or null with the reason in <paramref name="error"/>.
    /// </summary>
    public static IReadOnlyList<int>? Parse(string text, out string? error)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var tiers = new List<int>();
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds < 1 || seconds > MaxSeconds)
            {
                error = $"--timer-tiers needs whole seconds from 1 to {MaxSeconds}, comma-separated, not '{part}'";
                return null;
            }
            tiers.Add(seconds);
        }
        if (tiers.Count > MaxCount)
        {
            error = $"--timer-tiers takes at most {MaxCount} durations, not {tiers.Count}";
            return null;
        }
        error = null;
        return tiers;
    }
}
