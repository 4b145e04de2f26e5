namespace Mox.Engine.Platform.Review;

/// <summary>A prepared review flow, good for one launch.</summary>
public sealed class ReviewInfo
{
    static int _next;
    /// <summary>A number unique to the flow.</summary>
    public readonly int id = Interlocked.Increment(ref _next);
    /// <inheritdoc/>
    public override string ToString() => "review#" + id;
}

/// <summary>
/// The platform's in-app review: first ask for a review flow (the store prepares it), then launch it once.
/// Both answer exactly once on the main thread; an error text that is not empty means the step failed.
/// </summary>
public interface IReviewService
{
    /// <summary>Prepares a review flow; the callback gets the flow, or null and the error.</summary>
    void RequestReviewFlow(Action<ReviewInfo?, string> onDone);

    /// <summary>Shows the review flow; the callback gets "" when it ran, else the error.</summary>
    void LaunchReviewFlow(ReviewInfo info, Action<string> onDone);
}

/// <summary>The process's review service; tests put a <see cref="FakeReviewService"/> here.</summary>
public static class ReviewServices
{
    internal sealed class State
    {
        public IReviewService? _current;
    }

    static State S => Engine.current.Get<State>();

    static IReviewService? _current { get => S._current; set => S._current = value; }

    /// <summary>The review service in use: the desktop one unless another was installed.</summary>
    public static IReviewService current
    {
        get => _current ??= new DesktopReviewService();
        set => _current = value;
    }
}

/// <summary>
/// The desktop has no store review: requests are prepared at once and a launch only says in the log that
/// the player would now be asked for a review. Answers come on the main thread at the end of the frame.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    /// <inheritdoc/>
    public void RequestReviewFlow(Action<ReviewInfo?, string> onDone)
    {
        var info = new ReviewInfo();
        Log.Info($"review: flow {info} prepared");
        MainThread.Post(() => onDone(info, ""));
    }

    /// <inheritdoc/>
    public void LaunchReviewFlow(ReviewInfo info, Action<string> onDone)
    {
        if (info == null)
        {
            MainThread.Post(() => onDone("no review flow"));
            return;
        }
        Log.Info($"review: flow {info} launched (the store would ask for a rating here)");
        MainThread.Post(() => onDone(""));
    }
}

/// <summary>
/// A review service for tests: answers at once, or holds the answers until <see cref="Flush"/>; each step
/// can be made to fail. Remembers how often it was asked.
/// </summary>
public sealed class FakeReviewService : IReviewService
{
    /// <summary>The error the next request answers; "" succeeds.</summary>
    public string requestError = "";
    /// <summary>The error the next launch answers; "" succeeds.</summary>
    public string launchError = "";
    /// <summary>Keep answers until <see cref="Flush"/> (to test what happens in between).</summary>
    public bool hold;
    /// <summary>How often a flow was requested and launched.</summary>
    public int requests, launches;
    /// <summary>The flows launched, in order.</summary>
    public readonly List<ReviewInfo> launched = new();
    readonly List<Action> _pending = new();

    /// <inheritdoc/>
    public void RequestReviewFlow(Action<ReviewInfo?, string> onDone)
    {
        requests++;
        string err = requestError ?? "";
        Answer(() => onDone(err.Length == 0 ? new ReviewInfo() : null, err));
    }

    /// <inheritdoc/>
    public void LaunchReviewFlow(ReviewInfo info, Action<string> onDone)
    {
        launches++;
        launched.Add(info);
        string err = launchError ?? "";
        Answer(() => onDone(err));
    }

    void Answer(Action a)
    {
        if (hold) _pending.Add(a);
        else a();
    }

    /// <summary>Delivers every held answer in order.</summary>
    public void Flush()
    {
        var list = _pending.ToArray();
        _pending.Clear();
        foreach (var a in list) a();
    }

    /// <summary>Answers held back.</summary>
    public int pending => _pending.Count;
}
