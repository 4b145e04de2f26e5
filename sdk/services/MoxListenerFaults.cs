using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>
/// Listener failures of one broadcast, kept until every listener has heard it and then handed to
/// <see cref="Faults"/> in order: in the game each is logged and the broadcast was complete; in tests the
/// first one fails the test, after the others heard the outcome all the same.
/// </summary>
internal sealed class MoxListenerFaults
{
    readonly string _phase;
    readonly List<(Delegate listener, Exception error)> _failed = new();

    public MoxListenerFaults(string phase) { _phase = phase; }

    public void Add(Delegate listener, Exception error) => _failed.Add((listener, error));

    /// <summary>Reports the failures kept so far and forgets them.</summary>
    public void ReportAll()
    {
        if (_failed.Count == 0) return;
        var failed = _failed.ToArray();
        _failed.Clear();
        foreach (var (listener, error) in failed) Faults.Report(_phase, Faults.Where(listener), "listener skipped", error);
    }
}
