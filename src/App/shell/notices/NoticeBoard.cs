using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Events;

/// <summary>One message for the user: a key its poster withdraws it by, and the text shown.</summary>
public sealed record Notice(string Key, string Text);

/// <summary>
/// The messages the user must see, whatever screen is open: any part of the app posts one under a
/// key and withdraws it when the matter is over; the banner of every screen shows the newest.
/// A notice posted with a lifetime goes by itself once that much time has passed.
/// </summary>
public sealed class NoticeBoard : DataAsset
{
    public const string RegisteredName = "NoticeBoard";

    private readonly Callbacks changed = new();
    private readonly List<Notice> notices = [];
    private readonly Dictionary<string, float> secondsLeft = new(StringComparer.Ordinal);
    private readonly HashSet<string> everPosted = new(StringComparer.Ordinal);

    /// <summary>Raised after a notice was posted, withdrawn or expired.</summary>
    public event Action? Changed { add => changed.Add(value); remove => changed.Remove(value); }

    /// <summary>The standing notices, oldest first.</summary>
    public IReadOnlyList<Notice> Notices => notices;

    /// <summary>The notice the banner shows: the newest.</summary>
    public Notice? Current => notices.Count == 0 ? null : notices[^1];

    /// <summary>The board of the run, created on first use.</summary>
    public static NoticeBoard Of(Engine engine) =>
        engine.Assets.Load<NoticeBoard>(RegisteredName) ?? engine.Assets.Create<NoticeBoard>(RegisteredName);

    /// <summary>Shows <paramref name="text"/>, replacing a notice of the same key; null seconds: until withdrawn.</summary>
    public void Post(string key, string text, float? seconds = null)
    {
        int index = notices.FindIndex(n => n.Key == key);
        if (index >= 0 && notices[index].Text == text && seconds is null == !secondsLeft.ContainsKey(key)) return;
        if (index >= 0) notices.RemoveAt(index);
        notices.Add(new Notice(key, text));
        if (seconds is { } s) secondsLeft[key] = s;
        else secondsLeft.Remove(key);
        everPosted.Add(key);
        changed.Raise();
    }

    public void Withdraw(string key)
    {
        int index = notices.FindIndex(n => n.Key == key);
        if (index < 0) return;
        notices.RemoveAt(index);
        secondsLeft.Remove(key);
        changed.Raise();
    }

    public bool IsPosted(string key) => notices.Exists(n => n.Key == key);

    /// <summary>Whether a notice of this key was posted at any time in this run.</summary>
    public bool WasEverPosted(string key) => everPosted.Contains(key);

    /// <summary>Moves the lifetimes on by <paramref name="seconds"/>; the banner calls it once a frame.</summary>
    public void Advance(float seconds)
    {
        if (secondsLeft.Count == 0) return;
        List<string>? expired = null;
        foreach (var key in secondsLeft.Keys.ToList())
        {
            secondsLeft[key] -= seconds;
            if (secondsLeft[key] <= 0) (expired ??= []).Add(key);
        }
        if (expired is null) return;
        foreach (var key in expired) Withdraw(key);
    }
}
