namespace Tarsiel.Server.Storage;

/// <summary>One game-log upload: its compact JSON, when it arrived (server time) and from which address.</summary>
public sealed record LogEntry(DateTimeOffset received, string client, string body);

/// <summary>A stored game-log entry as exported.</summary>
public sealed record StoredLogEntry(long id, DateTimeOffset received, string client, string body);

/// <summary>A player of the demo web API.</summary>
public sealed record Player(long id, string name, long? best, int runs);

/// <summary>A bundle added by the operator: its list item and (when asked for) its bytes.</summary>
public sealed record StoredBundle(string name, int version, long size, string sha256, byte[]? data);

/// <summary>The remote-configuration document served to the games, with its entity tag.</summary>
public sealed record RemoteDocument(string document, string etag, DateTimeOffset updated);

/// <summary>What the retention job removed.</summary>
public sealed record Swept(int logEntries, int feedback, int tokens);

/// <summary>
/// Everything the back end keeps, in one database shared by every instance: the game log, feedback, players,
/// their login tokens (as hashes), scores, the operator's bundles and the remote-configuration document.
/// </summary>
public interface IStore
{
    /// <summary>"sqlite" or "postgres".</summary>
    string provider { get; }

    /// <summary>Applies the schema versions not applied yet (once, even when several instances start together); answers how many.</summary>
    Task<int> MigrateAsync(CancellationToken ct = default);
    /// <summary>The schema versions applied, with the instance that applied each.</summary>
    Task<IReadOnlyList<(int version, string appliedBy)>> MigrationsAsync(CancellationToken ct = default);
    /// <summary>Throws when the database does not answer.</summary>
    Task PingAsync(CancellationToken ct = default);

    /// <summary>Stores the entries in one transaction: all or none.</summary>
    Task AddLogEntriesAsync(IReadOnlyList<LogEntry> entries, CancellationToken ct = default);
    /// <summary>Game-log entries received at or after <paramref name="since"/>, oldest first.</summary>
    IAsyncEnumerable<StoredLogEntry> LogEntriesAsync(DateTimeOffset since, CancellationToken ct = default);
    Task<long> CountLogEntriesAsync(CancellationToken ct = default);
    Task AddFeedbackAsync(DateTimeOffset received, string client, string fieldsJson, CancellationToken ct = default);

    /// <summary>Finds or creates the player of this name and stores a token (by its hash) for it.</summary>
    Task<Player> LoginAsync(string name, string tokenHash, DateTimeOffset expires, CancellationToken ct = default);
    /// <summary>The player holding a token that has not expired at <paramref name="now"/>; null otherwise.</summary>
    Task<Player?> PlayerByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);
    /// <summary>Renames the player; false when another player has the name.</summary>
    Task<bool> RenameAsync(long playerId, string name, CancellationToken ct = default);
    /// <summary>Stores a run's score; answers the player's best.</summary>
    Task<long> AddScoreAsync(long playerId, long points, DateTimeOffset at, CancellationToken ct = default);
    /// <summary>Adds a player with a best score unless one of that name exists.</summary>
    Task SeedPlayerAsync(string name, long best, CancellationToken ct = default);
    /// <summary>The best score of each player, highest first.</summary>
    Task<IReadOnlyList<(string name, long points)>> LeaderboardAsync(int count, CancellationToken ct = default);

    /// <summary>Adds or replaces a bundle (item and bytes in one statement).</summary>
    Task PutBundleAsync(StoredBundle bundle, CancellationToken ct = default);
    /// <summary>Every stored bundle's item, without the bytes, by name.</summary>
    Task<IReadOnlyList<StoredBundle>> BundlesAsync(CancellationToken ct = default);
    /// <summary>A stored bundle's bytes; null when there is none of that name.</summary>
    Task<byte[]?> BundleBytesAsync(string name, CancellationToken ct = default);

    Task SetRemoteDocumentAsync(string document, string etag, DateTimeOffset at, CancellationToken ct = default);
    /// <summary>The document set by the operator; null when none was.</summary>
    Task<RemoteDocument?> RemoteDocumentAsync(CancellationToken ct = default);

    /// <summary>Removes entries older than <paramref name="olderThan"/>, then the oldest past <paramref name="maxBytes"/> per sink, and expired tokens.</summary>
    Task<Swept> SweepAsync(DateTimeOffset olderThan, long maxBytes, DateTimeOffset now, CancellationToken ct = default);
}
