/*
 * Keeps the server's log, feedback, players, tokens, scores, bundles and remote document in SQLite
 * or PostgreSQL behind one interface. Stores.Create picks the subclass; MigrateAsync must then run
 * before any other call, since it creates the tables they query. Each operation opens its own
 * connection, builds its statements through Command and disposes everything on the way out. Writes
 * other than migrations first take a turn from WriterAsync, which queues them within a SQLite
 * store and does nothing for PostgreSQL. Log and feedback rows carry their size in bytes, which
 * SweepAsync later adds up to enforce the byte limit.
 */
using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tarsiel.Server.Storage;

/// <summary>
/// The store over plain ADO.NET. Both databases take the same statements (named parameters, ON CONFLICT,
/// LIMIT); only the schema's key and blob types, opening a connection and the migration lock differ, which
/// the two subclasses supply. Times are stored as Unix milliseconds (UTC) so both read them alike.
/// </summary>
public abstract class SqlStore : IStore
{
    public abstract string provider { get; }
    /// <summary>
    /// Returns an open connection that the caller owns and must dispose; disposing hands it back to
    /// the provider's pool.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>Holds the migration lock for the connection's lifetime (or the transaction's).</summary>
    protected abstract Task<DbTransaction> LockForMigrationAsync(DbConnection c, CancellationToken ct);
    /// <summary>
    /// Spliced into the CREATE TABLE statements. It must make the database assign the id, because
    /// the inserts into these tables leave that column out, and ids must grow with insertion
    /// because export and sweep take id order as age.
    /// </summary>
    protected abstract string IdColumn { get; }
    /// <summary>
    /// Waits for this process's turn to write, where the database takes one writer at a time (SQLite): waiting
    /// here is fair and quick, where the database's own busy retries sleep. Null where writers run together.
    /// </summary>
    protected virtual ValueTask<IDisposable?> WriterAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);
    protected abstract string BlobType { get; }

    /// <summary>Who applies a migration: host and process, for the record.</summary>
    public string instanceName { get; init; } = $"{Environment.MachineName}:{Environment.ProcessId}";

    /// <summary>
    /// Drops the offset and anything below a millisecond, so equal instants compare equal as
    /// integers: 00:00:01.5 +00:00 and 01:00:01.5 +01:00 on 1 January 1970 both give 1500.
    /// </summary>
    static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    /// <summary>
    /// The result has offset zero, whatever offset the stored time came in with.
    /// </summary>
    static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// Builds a command with its parameters bound by name; the caller disposes it. When the
    /// connection has an open transaction, pass it as tx.
    /// </summary>
    protected static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string name, object? value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Microsoft.Data.Sqlite refuses to run a command whose Transaction is unset while its
        // connection has one pending.
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// The identity of a player name: " Rex " and "REX" both give "rex", and name_key is UNIQUE, so
    /// they are one player. Lower-casing is culture-invariant so that a key doesn't change with the
    /// machine's locale. Changing this rule would orphan the keys already stored.
    /// </summary>
    static string NameKey(string name) => name.Trim().ToLowerInvariant();

    // ---------------- schema ----------------

    /// <summary>The schema, one step per version; a step is never edited once shipped, only added to.</summary>
    IReadOnlyList<(int version, string sql)> Migrations() =>
    [
        (1, $"""
            CREATE TABLE game_log (id {IdColumn}, received_ms BIGINT NOT NULL, client TEXT NOT NULL, body TEXT NOT NULL, size INTEGER NOT NULL);
            CREATE INDEX game_log_received ON game_log (received_ms);
            CREATE TABLE feedback (id {IdColumn}, received_ms BIGINT NOT NULL, client TEXT NOT NULL, fields TEXT NOT NULL, size INTEGER NOT NULL);
            CREATE INDEX feedback_received ON feedback (received_ms);
            CREATE TABLE players (id {IdColumn}, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, created_ms BIGINT NOT NULL, best BIGINT, runs INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX players_best ON players (best);
            CREATE TABLE tokens (hash TEXT PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players (id), expires_ms BIGINT NOT NULL);
            CREATE INDEX tokens_expires ON tokens (expires_ms);
            CREATE TABLE scores (id {IdColumn}, player_id BIGINT NOT NULL REFERENCES players (id), points BIGINT NOT NULL, at_ms BIGINT NOT NULL);
            CREATE TABLE bundles (name TEXT PRIMARY KEY, version INTEGER NOT NULL, size BIGINT NOT NULL, sha256 TEXT NOT NULL, data {BlobType} NOT NULL, added_ms BIGINT NOT NULL);
            CREATE TABLE remote_config (id INTEGER PRIMARY KEY, document TEXT NOT NULL, etag TEXT NOT NULL, updated_ms BIGINT NOT NULL);
            """),
    ];

    /// <summary>
    /// Works under the migration lock from before the version is read until the commit. A second
    /// instance therefore reads the version only after the first has finished, and applies nothing
    /// twice.
    /// </summary>
    public async Task<int> MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await LockForMigrationAsync(c, ct);
        await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL, applied_by TEXT NOT NULL)", tx))
            await create.ExecuteNonQueryAsync(ct);
        long current;
        // An empty table has no MAX, so COALESCE turns it into 0 and every step from version 1
        // upwards runs.
        await using (var q = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version", tx))
            current = Convert.ToInt64(await q.ExecuteScalarAsync(ct));
        int applied = 0;
        foreach (var (version, sql) in Migrations())
        {
            if (version <= current) continue;
            // The step and its schema_version row share the transaction, so a failure undoes both
            // and the next start tries that step again.
            await using (var step = Command(c, sql, tx)) await step.ExecuteNonQueryAsync(ct);
            await using (var mark = Command(c, "INSERT INTO schema_version (version, applied_ms, applied_by) VALUES (@v, @t, @by)", tx,
                                            ("@v", version), ("@t", Ms(DateTimeOffset.UtcNow)), ("@by", instanceName)))
                await mark.ExecuteNonQueryAsync(ct);
            applied++;
        }
        await tx.CommitAsync(ct);
        return applied;
    }

    public async Task<IReadOnlyList<(int version, string appliedBy)>> MigrationsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, "SELECT version, applied_by FROM schema_version ORDER BY version");
        var list = new List<(int, string)>();
        await using var r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add((Convert.ToInt32(r.GetValue(0)), r.GetString(1)));
        return list;
    }

    /// <summary>
    /// Queries schema_version rather than a constant, so it also throws when the database is
    /// reachable but was never migrated.
    /// </summary>
    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, "SELECT COUNT(*) FROM schema_version");
        await q.ExecuteScalarAsync(ct);
    }

    // ---------------- sinks ----------------

    public async Task AddLogEntriesAsync(IReadOnlyList<LogEntry> entries, CancellationToken ct = default)
    {
        // Leaves before taking a turn or a connection, as there is nothing to commit.
        if (entries.Count == 0) return;
        // The turn comes before the connection, and using declarations are disposed in reverse:
        // command, transaction, connection, then turn. The next writer starts only once this one
        // has let go of the database.
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // One command serves the whole batch. The starting values are placeholders; the loop
        // overwrites them by position, so the order of this list must match the indexes 0 to 3
        // below.
        await using var cmd = Command(c, "INSERT INTO game_log (received_ms, client, body, size) VALUES (@r, @c, @b, @s)", tx,
                                      ("@r", 0L), ("@c", ""), ("@b", ""), ("@s", 0));
        foreach (var e in entries)
        {
            cmd.Parameters[0].Value = Ms(e.received);
            cmd.Parameters[1].Value = e.client;
            cmd.Parameters[2].Value = e.body;
            // Counts UTF-8 bytes, not characters: "é" is one character but adds 2. SweepTable sums
            // this column against maxBytes.
            cmd.Parameters[3].Value = System.Text.Encoding.UTF8.GetByteCount(e.body);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // If an insert throws, this line isn't reached and disposing the transaction rolls the
        // batch back.
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Streams rows instead of building a list. Nothing runs until the caller enumerates, and the
    /// connection stays open until the enumeration ends or is disposed. The attribute lets a token
    /// given through WithCancellation reach ct.
    /// </summary>
    public async IAsyncEnumerable<StoredLogEntry> LogEntriesAsync(DateTimeOffset since, [EnumeratorCancellation] CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, "SELECT id, received_ms, client, body FROM game_log WHERE received_ms >= @since ORDER BY id", null, ("@since", Ms(since)));
        await using var r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            yield return new StoredLogEntry(r.GetInt64(0), FromMs(r.GetInt64(1)), r.GetString(2), r.GetString(3));
    }

    public async Task<long> CountLogEntriesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, "SELECT COUNT(*) FROM game_log");
        return Convert.ToInt64(await q.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// A single statement commits by itself, so no explicit transaction is needed here.
    /// </summary>
    public async Task AddFeedbackAsync(DateTimeOffset received, string client, string fieldsJson, CancellationToken ct = default)
    {
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "INSERT INTO feedback (received_ms, client, fields, size) VALUES (@r, @c, @f, @s)", null,
                                      ("@r", Ms(received)), ("@c", client), ("@f", fieldsJson), ("@s", System.Text.Encoding.UTF8.GetByteCount(fieldsJson)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // ---------------- players ----------------

    static Player ReadPlayer(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), Convert.ToInt32(r.GetValue(3)));

    /// <summary>
    /// Player and token are written in one transaction: if the token insert fails, for instance on
    /// a hash already present, a player created by this call disappears too.
    /// </summary>
    public async Task<Player> LoginAsync(string name, string tokenHash, DateTimeOffset expires, CancellationToken ct = default)
    {
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // DO NOTHING makes a login under a known name harmless: the stored spelling, best and runs
        // stay. If "Rex" exists, logging in as "rex" returns the player named "Rex".
        await using (var add = Command(c, "INSERT INTO players (name, name_key, created_ms, runs) VALUES (@n, @k, @t, 0) ON CONFLICT (name_key) DO NOTHING", tx,
                                       ("@n", name.Trim()), ("@k", NameKey(name)), ("@t", Ms(DateTimeOffset.UtcNow))))
            await add.ExecuteNonQueryAsync(ct);
        Player player;
        // Reads by key, so it finds the row whether this call or an earlier one inserted it. The
        // blocks close the reader before the next command, because Npgsql allows one active reader
        // per connection.
        await using (var q = Command(c, "SELECT id, name, best, runs FROM players WHERE name_key = @k", tx, ("@k", NameKey(name))))
        await using (var r = await q.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) throw new InvalidOperationException("the player just stored is not there");
            player = ReadPlayer(r);
        }
        await using (var token = Command(c, "INSERT INTO tokens (hash, player_id, expires_ms) VALUES (@h, @p, @e)", tx,
                                         ("@h", tokenHash), ("@p", player.id), ("@e", Ms(expires))))
            await token.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return player;
    }

    public async Task<Player?> PlayerByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Strictly greater: a token expiring exactly at now is already refused, which matches the
        // <= by which SweepAsync deletes it.
        await using var q = Command(c, "SELECT p.id, p.name, p.best, p.runs FROM tokens t JOIN players p ON p.id = t.player_id WHERE t.hash = @h AND t.expires_ms > @now", null,
                                    ("@h", tokenHash), ("@now", Ms(now)));
        await using var r = await q.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPlayer(r) : null;
    }

    /// <summary>
    /// Also answers false when no player has this id, since the update then touches no row.
    /// </summary>
    public async Task<bool> RenameAsync(long playerId, string name, CancellationToken ct = default)
    {
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        // The check skips the player's own row, so changing only the case, "rex" to "Rex",
        // succeeds. Check and update are one statement, yet concurrent PostgreSQL writers can
        // still collide, hence the catch below.
        await using var cmd = Command(c, "UPDATE players SET name = @n, name_key = @k WHERE id = @id AND NOT EXISTS (SELECT 1 FROM players o WHERE o.name_key = @k AND o.id <> @id)", null,
                                      ("@n", name.Trim()), ("@k", NameKey(name)), ("@id", playerId));
        try { return await cmd.ExecuteNonQueryAsync(ct) == 1; }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; }   // taken by a rename that raced this one
    }

    /// <summary>
    /// 19 is SQLite's primary code for constraint failures in general; in the rename, UNIQUE on
    /// name_key is the one at stake.
    /// </summary>
    static bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>
    /// Stores the run and updates the player's totals together, so runs and best can't drift from
    /// the scores table. An unknown player id fails on the foreign key at the first insert.
    /// </summary>
    public async Task<long> AddScoreAsync(long playerId, long points, DateTimeOffset at, CancellationToken ct = default)
    {
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var add = Command(c, "INSERT INTO scores (player_id, points, at_ms) VALUES (@p, @pts, @t)", tx, ("@p", playerId), ("@pts", points), ("@t", Ms(at))))
            await add.ExecuteNonQueryAsync(ct);
        long result;
        // Every run counts, but best only rises: with best NULL, 50 points give 50; with best 80,
        // 50 points leave 80. RETURNING yields the value after the update, which saves a second
        // query.
        await using (var best = Command(c, "UPDATE players SET runs = runs + 1, best = CASE WHEN best IS NULL OR best < @pts THEN @pts ELSE best END WHERE id = @p RETURNING best", tx,
                                        ("@p", playerId), ("@pts", points)))
            result = Convert.ToInt64(await best.ExecuteScalarAsync(ct));
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Writes best directly with runs set to 1 and adds no scores row. On a name whose key exists
    /// it changes nothing, so seeding again at each start keeps what the player has earned since.
    /// </summary>
    public async Task SeedPlayerAsync(string name, long best, CancellationToken ct = default)
    {
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var add = Command(c, "INSERT INTO players (name, name_key, created_ms, best, runs) VALUES (@n, @k, @t, @b, 1) ON CONFLICT (name_key) DO NOTHING", null,
                                      ("@n", name), ("@k", NameKey(name)), ("@t", Ms(DateTimeOffset.UtcNow)), ("@b", best));
        await add.ExecuteNonQueryAsync(ct);
    }

    public async Task<IReadOnlyList<(string name, long points)>> LeaderboardAsync(int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Players without a score are left out, and ties go to the lower id. With bests of 9120,
        // 8740 and 8015 and a count of 2, the first two come back.
        await using var q = Command(c, "SELECT name, best FROM players WHERE best IS NOT NULL ORDER BY best DESC, id LIMIT @n", null, ("@n", count));
        await using var r = await q.ExecuteReaderAsync(ct);
        var list = new List<(string, long)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }

    // ---------------- bundles and remote configuration ----------------

    public async Task PutBundleAsync(StoredBundle b, CancellationToken ct = default)
    {
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        // In the conflict branch, excluded is the row that was offered, so every column is
        // replaced at once and readers never see a new hash with old bytes. Null data becomes an
        // empty array because the column is NOT NULL.
        await using var cmd = Command(c, """
            INSERT INTO bundles (name, version, size, sha256, data, added_ms) VALUES (@n, @v, @s, @h, @d, @t)
            ON CONFLICT (name) DO UPDATE SET version = excluded.version, size = excluded.size, sha256 = excluded.sha256, data = excluded.data, added_ms = excluded.added_ms
            """, null, ("@n", b.name), ("@v", b.version), ("@s", b.size), ("@h", b.sha256), ("@d", b.data ?? []), ("@t", Ms(DateTimeOffset.UtcNow)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<IReadOnlyList<StoredBundle>> BundlesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Leaves the data column unread, so listing doesn't load the bundles' bytes; the records
        // carry null there.
        await using var q = Command(c, "SELECT name, version, size, sha256 FROM bundles ORDER BY name");
        await using var r = await q.ExecuteReaderAsync(ct);
        var list = new List<StoredBundle>();
        while (await r.ReadAsync(ct)) list.Add(new StoredBundle(r.GetString(0), Convert.ToInt32(r.GetValue(1)), r.GetInt64(2), r.GetString(3), null));
        return list;
    }

    public async Task<byte[]?> BundleBytesAsync(string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, "SELECT data FROM bundles WHERE name = @n", null, ("@n", name));
        // ExecuteScalarAsync gives null when no row matches, and the cast passes that on.
        return await q.ExecuteScalarAsync(ct) as byte[];
    }

    public async Task SetRemoteDocumentAsync(string document, string etag, DateTimeOffset at, CancellationToken ct = default)
    {
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        // The id is fixed at 1, so the table holds a single row that each call overwrites.
        await using var cmd = Command(c, """
            INSERT INTO remote_config (id, document, etag, updated_ms) VALUES (1, @d, @e, @t)
            ON CONFLICT (id) DO UPDATE SET document = excluded.document, etag = excluded.etag, updated_ms = excluded.updated_ms
            """, null, ("@d", document), ("@e", etag), ("@t", Ms(at)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<RemoteDocument?> RemoteDocumentAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, "SELECT document, etag, updated_ms FROM remote_config WHERE id = 1");
        await using var r = await q.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new RemoteDocument(r.GetString(0), r.GetString(1), FromMs(r.GetInt64(2))) : null;
    }

    // ---------------- retention ----------------

    public async Task<Swept> SweepAsync(DateTimeOffset olderThan, long maxBytes, DateTimeOffset now, CancellationToken ct = default)
    {
        // One turn covers the whole sweep, so other writers wait until it ends. No transaction is
        // opened: each DELETE commits alone, and a later failure keeps what was already removed.
        using var turn = await WriterAsync(ct);
        await using var c = await OpenAsync(ct);
        int log = await SweepTable(c, "game_log", olderThan, maxBytes, ct);
        int feedback = await SweepTable(c, "feedback", olderThan, maxBytes, ct);
        await using var tokens = Command(c, "DELETE FROM tokens WHERE expires_ms <= @now", null, ("@now", Ms(now)));
        return new Swept(log, feedback, await tokens.ExecuteNonQueryAsync(ct));
    }

    /// <summary>
    /// The table name goes into the SQL text because a parameter can't stand for an identifier;
    /// pass only constant names, as SweepAsync does. Returns the rows removed by age and by size
    /// together.
    /// </summary>
    static async Task<int> SweepTable(DbConnection c, string table, DateTimeOffset olderThan, long maxBytes, CancellationToken ct)
    {
        int removed;
        // A row received exactly at the cut-off stays.
        await using (var old = Command(c, $"DELETE FROM {table} WHERE received_ms < @cut", null, ("@cut", Ms(olderThan))))
            removed = await old.ExecuteNonQueryAsync(ct);
        // Measures again after each round, as rows differ in size. For 25 rows of 10 bytes and a
        // limit of 200: 250 is over, 25 / 10 + 1 = 3 rows go; 220 is over, 22 / 10 + 1 = 3 go; 190
        // fits, so 6 is returned.
        while (true)
        {
            long total;
            await using (var sum = Command(c, $"SELECT COALESCE(SUM(size), 0) FROM {table}"))
                total = Convert.ToInt64(await sum.ExecuteScalarAsync(ct));
            if (total <= maxBytes) return removed;
            // The oldest tenth of the rows (at least one) per round, so a huge backlog goes in a few statements.
            await using var drop = Command(c, $"DELETE FROM {table} WHERE id IN (SELECT id FROM {table} ORDER BY id LIMIT (SELECT COUNT(*) / 10 + 1 FROM {table}))");
            int n = await drop.ExecuteNonQueryAsync(ct);
            // An empty table sums to 0, which still exceeds a negative limit; without this exit
            // the loop would never end.
            if (n == 0) return removed;
            removed += n;
        }
    }
}

/// <summary>The embedded default: one SQLite file, written ahead (WAL) so readers never wait for the writer.</summary>
public sealed class SqliteStore : SqlStore
{
    readonly string _connection;

    public SqliteStore(string connectionString)
    {
        // These two settings override whatever the given string says. The timeout is in seconds
        // and bounds how long a command retries while another connection holds the lock.
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true, DefaultTimeout = 30 };
        // SQLite creates a missing file but not its folder. GetFullPath comes first so that a bare
        // file name also yields a directory.
        if (!string.IsNullOrEmpty(b.DataSource) && b.DataSource != ":memory:")
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(b.DataSource))!);
        _connection = b.ToString();
    }

    /// <summary>The database file in a data folder.</summary>
    public static SqliteStore InFolder(string dataDir) => new($"Data Source={Path.Combine(dataDir, "tarsiel.db")}");

    public override string provider => "sqlite";
    /// <summary>
    /// In SQLite this exact type makes the column an alias of the rowid, which is filled in
    /// automatically.
    /// </summary>
    protected override string IdColumn => "INTEGER PRIMARY KEY";
    protected override string BlobType => "BLOB";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync(ct);
        // A committed transaction survives the process being killed (the log is in the file system before the
        // commit returns); only a power cut can take the last few, which full syncing would cost every write.
        await using var p = Command(c, "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;");
        await p.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>
    /// One permit per store object: writers queue here only if they share the same SqliteStore.
    /// Other processes are still held off by SQLite's own file lock.
    /// </summary>
    readonly SemaphoreSlim _writer = new(1, 1);

    /// <summary>
    /// Gives the permit back on disposal. Dispose it exactly once, as a using does; a second
    /// release could let two writers in.
    /// </summary>
    sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }

    /// <summary>
    /// Not re-entrant: a method holding a turn must not call another that takes one, or it waits
    /// for itself. A wait that is cancelled throws without taking the permit, so nothing needs
    /// releasing.
    /// </summary>
    protected override async ValueTask<IDisposable?> WriterAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Turn(_writer);
    }

    protected override async Task<DbTransaction> LockForMigrationAsync(DbConnection c, CancellationToken ct)
    {
        // Has to precede the transaction, since SQLite can't switch to WAL inside one. The mode is
        // recorded in the file, so later connections use it too.
        await using (var wal = Command(c, "PRAGMA journal_mode = WAL;")) await wal.ExecuteNonQueryAsync(ct);
        // An immediate transaction takes the database's write lock at once: a second process waits here.
        return ((SqliteConnection)c).BeginTransaction(deferred: false);
    }
}

/// <summary>PostgreSQL, for several instances on one database.</summary>
public sealed class PostgresStore : SqlStore, IAsyncDisposable
{
    const long MigrationLockKey = 0x7461_7273_6965_6c01;   // any fixed number; every instance uses the same
    /// <summary>
    /// Owns the connection pool; DisposeAsync closes it.
    /// </summary>
    readonly NpgsqlDataSource _source;

    /// <summary>
    /// Creating the source doesn't connect, so an unreachable server shows up at the first
    /// OpenAsync, normally the migration.
    /// </summary>
    public PostgresStore(string connectionString) => _source = NpgsqlDataSource.Create(connectionString);

    public override string provider => "postgres";
    /// <summary>
    /// GENERATED ALWAYS rejects an insert that names its own id.
    /// </summary>
    protected override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
    protected override string BlobType => "BYTEA";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> LockForMigrationAsync(DbConnection c, CancellationToken ct)
    {
        // The transaction must exist first, as the advisory lock is tied to it. At PostgreSQL's
        // default isolation level each statement sees what is committed by then, so the version
        // read after the wait includes the other instance's work.
        var tx = await c.BeginTransactionAsync(ct);
        // Released with the transaction: the instance that waited finds the schema up to date.
        await using var lk = Command(c, "SELECT pg_advisory_xact_lock(@k)", tx, ("@k", MigrationLockKey));
        await lk.ExecuteNonQueryAsync(ct);
        return tx;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}

/// <summary>Makes the store the settings name.</summary>
public static class Stores
{
    /// <summary>
    /// Only the exact text "postgres" selects PostgreSQL; any other value gives SQLite. There a
    /// blank connection string means tarsiel.db in the server's data folder, and a non-blank one is
    /// used instead of that folder.
    /// </summary>
    public static IStore Create(StorageSettings storage, ServerSettings server) => storage.Provider switch
    {
        "postgres" => new PostgresStore(storage.ConnectionString),
        _ => string.IsNullOrWhiteSpace(storage.ConnectionString) ? SqliteStore.InFolder(server.Data) : new SqliteStore(storage.ConnectionString),
    };
}
