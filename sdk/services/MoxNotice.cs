using Tarsiel.Engine;

namespace Mox.Sdk.Services;

/// <summary>Kinds of toast; the values match the toast controller's colour tables.</summary>
public enum MoxNoticeKind { Normal = 0, Error = 1, Success = 2, Other = 3 }

/// <summary>Something that can show a short message to the player.</summary>
public interface IMoxNotifier
{
    void Notify(string text, MoxNoticeKind kind);
}

/// <summary>Writes toasts to the log; used until the toast controller takes over.</summary>
public sealed class LogNotifier : IMoxNotifier
{
    public void Notify(string text, MoxNoticeKind kind)
    {
        if (kind == MoxNoticeKind.Error) Log.Warn($"toast ({kind}): {text}");
        else Log.Info($"toast ({kind}): {text}");
    }
}

/// <summary>
/// The services' way to reach the player with a toast without depending on the UI layer:
/// the toast controller sets <see cref="Current"/> when it comes up.
/// </summary>
public static class MoxNotice
{
    public static IMoxNotifier Current = new LogNotifier();
    public static void Show(string text, MoxNoticeKind kind) => Current.Notify(text, kind);
}
