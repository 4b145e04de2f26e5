using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>Kinds of toast; the values match the toast controller's colour tables.</summary>
public enum MoxNoticeKind
{
    /// <summary>A plain message.</summary>
    Normal = 0,
    /// <summary>Something failed.</summary>
    Error = 1,
    /// <summary>Something worked.</summary>
    Success = 2,
    /// <summary>A neutral note.</summary>
    Other = 3
}

/// <summary>Something that can show a short message to the player.</summary>
public interface IMoxNotifier
{
    /// <summary>Shows the text as a notice of that kind.</summary>
    void Notify(string text, MoxNoticeKind kind);
}

/// <summary>
/// Writes toasts to the log; used until the toast controller takes over. The last few error notices are kept
/// so that the controller can still show them when it comes up (a save that failed during the boot).
/// </summary>
public sealed class LogNotifier : IMoxNotifier
{
    const int Keep = 4;
    readonly List<(string text, MoxNoticeKind kind)> _errors = new();

    /// <summary>Writes the notice to the log: an error kind as a warning line, the others as information.</summary>
    public void Notify(string text, MoxNoticeKind kind)
    {
        if (kind == MoxNoticeKind.Error)
        {
            Log.Warn($"toast ({kind}): {text}");
            if (_errors.Count > 0 && _errors[^1].text == text) return;
            if (_errors.Count == Keep) _errors.RemoveAt(0);
            _errors.Add((text, kind));
        }
        else Log.Info($"toast ({kind}): {text}");
    }

    /// <summary>Hands the kept error notices to another notifier, once.</summary>
    public void Replay(IMoxNotifier to)
    {
        var kept = _errors.ToArray();
        _errors.Clear();
        foreach (var (text, kind) in kept) to.Notify(text, kind);
    }
}

/// <summary>
/// The services' way to reach the player with a toast without depending on the UI layer:
/// the toast controller sets <see cref="Current"/> when it comes up.
/// </summary>
public static class MoxNotice
{
    /// <summary>
    /// Where notices go: the toast controller once one is up, the log before that; tests put their own.
    /// </summary>
    public static IMoxNotifier Current { get; internal set; } = new LogNotifier();

    static MoxNotice() => Mox.Engine.Engine.ResetWithEachEngine(static () => Current = new LogNotifier());
    /// <summary>Shows a notice through <see cref="Current"/>.</summary>
    public static void Show(string text, MoxNoticeKind kind) => Current.Notify(text, kind);

    /// <summary>Makes <paramref name="notifier"/> the target; error notices the log kept meanwhile are shown on it.</summary>
    public static void Install(IMoxNotifier notifier)
    {
        var before = Current;
        Current = notifier;
        if (before is LogNotifier log && !ReferenceEquals(before, notifier)) log.Replay(notifier);
    }
}
