using System.Globalization;
using Duermevela.Host;
using Tarnel.Utilities.Patterns;
using Tarnel.Utilities.Timers;
using LibraryTimer = Tarnel.Utilities.Timers.Timer;

/// <summary>
/// Bedtime hours, for the nights the timer is forgotten: while a parent has switched them on, a
/// chapter that starts playing inside the hours (19:00 to 07:00 local time unless changed) with
/// no sleep timer running starts the last chosen tier by itself, and a short notice says so.
/// The switch and both hours are preferences; off until a parent turns it on. One instance,
/// kept across scene loads.
/// </summary>
public sealed class BedtimeHours : ComponentSingleton<BedtimeHours>
{
    public const string EnabledKey = "bedtimeOn";
    public const string FromKey = "bedtimeFrom";
    public const string ToKey = "bedtimeTo";
    public const string LastTierKey = "sleepTimerTier";
    public const string DefaultFrom = "19:00";
    public const string DefaultTo = "07:00";
    public const int DefaultTierSeconds = 30 * 60;
    public const float NoticeSeconds = 6;
    public const string NoticeKey = "bedtime-timer";

    public TimersConnector? timersConnector;
    /// <summary>The players whose chapters count.</summary>
    public List<MusicPlaylistPlayerConnector> playerConnectors = [];
    /// <summary>The tiers the screen offers: a sleep timer started with one of them is the last chosen.</summary>
    public IReadOnlyList<int> tiers = SleepTimerTiers.Default;
    /// <summary>The zone the hours are in; the machine's own unless a test sets another.</summary>
    public TimeZoneInfo timeZone = TimeZoneInfo.Local;
    /// <summary>Where the notice that the hours started a timer goes.</summary>
    public NoticeBoard? board;
    private readonly List<MusicPlaylistPlayer> watched = [];
    private TimersController? controller;
    private bool initialized;

    public bool IsOn
    {
        get => Engine.Preferences.GetInt(EnabledKey, 0) == 1;
        set => Engine.Preferences.SetInt(EnabledKey, value ? 1 : 0);
    }

    /// <summary>Minutes after midnight at which the hours begin.</summary>
    public int FromMinutes
    {
        get => ReadTime(FromKey, DefaultFrom);
        set => Engine.Preferences.SetString(FromKey, TimeText(value));
    }

    /// <summary>Minutes after midnight at which the hours end.</summary>
    public int ToMinutes
    {
        get => ReadTime(ToKey, DefaultTo);
        set => Engine.Preferences.SetString(ToKey, TimeText(value));
    }

    /// <summary>The tier the bedtime hours start: the last one chosen, 30 minutes before any was.</summary>
    public int LastTierSeconds
    {
        get
        {
            int seconds = Engine.Preferences.GetInt(LastTierKey, DefaultTierSeconds);
            return seconds is > 0 and <= SleepTimerTiers.MaxSeconds ? seconds : DefaultTierSeconds;
        }
    }

    /// <summary>True while the notice that the hours started a timer shows.</summary>
    public bool NoticeShown => board?.IsPosted(NoticeKey) ?? false;

    public override void InitializeSingleton()
    {
        SetAsPersistentSingleton();
        if (initialized) return;
        initialized = true;
        foreach (var connector in playerConnectors) connector.ControllerAssigned += Watch;
        if (!timersConnector.IsNone()) timersConnector!.ControllerAssigned += AttachTimers;
    }

    protected override void OnDestroyed()
    {
        foreach (var connector in playerConnectors) connector.ControllerAssigned -= Watch;
        if (!timersConnector.IsNone()) timersConnector!.ControllerAssigned -= AttachTimers;
        if (controller is not null) controller.TimerAdded -= OnTimerAdded;
        foreach (var player in watched) player.PlayerPlayed -= OnPlayerPlayed;
    }

    private void Watch(MusicPlaylistPlayer player)
    {
        watched.RemoveAll(p => p.IsNone());
        if (watched.Contains(player)) return;
        watched.Add(player);
        player.PlayerPlayed += OnPlayerPlayed;
    }

    private void AttachTimers(TimersController assigned)
    {
        if (controller is not null) controller.TimerAdded -= OnTimerAdded;
        controller = assigned;
        controller.TimerAdded += OnTimerAdded;
    }

    private void OnTimerAdded(LibraryTimer timer)
    {
        if (timer.Id != ViewTimerSelector.TimerName) return;
        foreach (int tier in tiers)
            if (tier == timer.DurationInSeconds)
            {
                if (LastTierSeconds != tier) Engine.Preferences.SetInt(LastTierKey, tier);
                return;
            }
    }

    private void OnPlayerPlayed()
    {
        if (!IsOn || controller is null || controller.GetTimer(ViewTimerSelector.TimerName) is not null) return;
        var local = TimeZoneInfo.ConvertTimeFromUtc(Engine.Clock.UtcNow, timeZone);
        if (!IsWithin((int)local.TimeOfDay.TotalMinutes, FromMinutes, ToMinutes)) return;
        int seconds = LastTierSeconds;
        if (controller.AddTimer(ViewTimerSelector.TimerName, seconds) is null) return;
        board?.Post(NoticeKey, NoticeText(seconds), NoticeSeconds);
    }

    public static string NoticeText(int tierSeconds) => "Hora de dormir: el sonido se apagará en " + SleepTimerTiers.Caption(tierSeconds);

    /// <summary>
    /// True when <paramref name="minute"/> (after midnight) lies in the hours from
    /// <paramref name="from"/> up to <paramref name="to"/>, across midnight when from is later
    /// than to. Equal ends make no hours at all.
    /// </summary>
    public static bool IsWithin(int minute, int from, int to) =>
        from < to ? minute >= from && minute < to : from > to && (minute >= from || minute < to);

    /// <summary>"19:00" from minutes after midnight, wrapped into one day.</summary>
    public static string TimeText(int minutes)
    {
        minutes = ((minutes % 1440) + 1440) % 1440;
        return (minutes / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (minutes % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private int ReadTime(string key, string fallback) =>
        ParseTime(Engine.Preferences.GetString(key, fallback)) ?? ParseTime(fallback)!.Value;

    /// <summary>Minutes after midnight from "HH:mm", or none for anything else.</summary>
    public static int? ParseTime(string text) =>
        TimeSpan.TryParseExact(text, @"hh\:mm", CultureInfo.InvariantCulture, out var t) ? (int)t.TotalMinutes : null;
}
