using System.Threading.Channels;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tarsiel.Server.Storage;

/// <summary>
/// Writes game-log uploads in batches: every request waits until its entry is committed, so nothing that was
/// acknowledged can be lost, while one transaction carries all the entries that arrived meanwhile.
/// </summary>
public sealed class LogBatcher(IStore store, ILogger<LogBatcher> log) : BackgroundService
{
    const int MaxBatch = 512;
    readonly Channel<(LogEntry entry, TaskCompletionSource done)> _queue =
        Channel.CreateBounded<(LogEntry, TaskCompletionSource)>(new BoundedChannelOptions(16 * 1024) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

    /// <summary>Completes once the entry is in the database; throws when the database refused the batch.</summary>
    public async Task WriteAsync(LogEntry entry, CancellationToken ct)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await _queue.Writer.WriteAsync((entry, done), ct);
        await done.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var reader = _queue.Reader;
        var batch = new List<(LogEntry entry, TaskCompletionSource done)>(MaxBatch);
        var entries = new List<LogEntry>(MaxBatch);
        // Runs until the queue is closed at shut-down, so what was queued is still written.
        while (await reader.WaitToReadAsync(CancellationToken.None))
        {
            batch.Clear();
            entries.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var item))
            {
                batch.Add(item);
                entries.Add(item.entry);
            }
            try
            {
                await store.AddLogEntriesAsync(entries, CancellationToken.None);
                foreach (var b in batch) b.done.TrySetResult();
            }
            catch (Exception e)
            {
                log.LogError(e, "game log: a batch of {Count} entries was not stored", batch.Count);
                foreach (var b in batch) b.done.TrySetException(e);
            }
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        _queue.Writer.TryComplete();
        await base.StopAsync(cancellationToken);
    }
}

/// <summary>Removes old game-log entries, feedback and expired tokens on a timer.</summary>
public sealed class RetentionJob(IStore store, Settings settings, ILogger<RetentionJob> log, TimeProvider time) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var r = settings.retention;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(r.IntervalSeconds), time);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var now = time.GetUtcNow();
                var swept = await store.SweepAsync(now.AddDays(-r.MaxAgeDays), r.MaxBytes, now, stoppingToken);
                if (swept.logEntries + swept.feedback + swept.tokens > 0)
                    log.LogInformation("retention: removed {Log} game-log entries, {Feedback} feedback forms, {Tokens} expired tokens",
                                       swept.logEntries, swept.feedback, swept.tokens);
                await timer.WaitForNextTickAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                log.LogError(e, "retention: the clean-up failed; it runs again in {Seconds} s", r.IntervalSeconds);
                try { await timer.WaitForNextTickAsync(stoppingToken); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}

/// <summary>Brings the schema up to date before the server listens; a failure stops the start.</summary>
public sealed class MigrateOnStart(IStore store, Settings settings, ILogger<MigrateOnStart> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        int applied = await store.MigrateAsync(cancellationToken);
        log.LogInformation("storage: {Provider}, {Applied} schema migration(s) applied", store.provider, applied);
        if (settings.server.DemoRoutes) await DemoData.SeedAsync(store, cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Ready when the database answers.</summary>
public sealed class StorageHealthCheck(IStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy($"{store.provider} answers");
        }
        catch (Exception e) { return HealthCheckResult.Unhealthy($"{store.provider} does not answer: {e.Message}"); }
    }
}

/// <summary>Players on the demo leaderboard, so a fresh back end has a board to show.</summary>
public static class DemoData
{
    public static readonly (string name, long points)[] Players = [("Rex", 9120), ("Spike", 8740), ("Trico", 8015)];

    public static async Task SeedAsync(IStore store, CancellationToken ct)
    {
        foreach (var (name, points) in Players) await store.SeedPlayerAsync(name, points, ct);
    }
}
