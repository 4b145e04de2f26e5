/*
 * Turns the command line into one action and an exit code. Command builds the tree of verbs; the
 * root action, Serve, builds and runs the web application, while verbs that need the database go
 * through Verb, which opens the store around their handler. Both take their settings from
 * Overrides, for the named options, and from Rest, for the tokens the parser did not recognise.
 * The pack and health verbs open no store: one writes a file, the other asks a running instance
 * over HTTP.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarsiel.Server.Storage;

namespace Tarsiel.Server;

/// <summary>
/// The back end's command line: with no verb it serves; the verbs pack bundles, change the stored bundle list
/// and remote configuration, export the game log, migrate the schema and ask a running instance if it is ready.
/// Settings come from appsettings.json, the environment and the command line ("--Storage:Provider=postgres").
/// </summary>
public static class Program
{
    /// <summary>
    /// These options are shared fields because a value is looked up by its option object: Command
    /// registers them and Overrides reads them. Recursive makes them valid after a verb too.
    /// </summary>
    static readonly Option<string> Urls = new("--urls") { Description = "addresses to listen on, ';'-separated (default http://127.0.0.1:5080)", Recursive = true };
    static readonly Option<string> Content = new("--content") { Description = "the folder served: bundles/, banners/, update/ (Server:Content)", Recursive = true };
    static readonly Option<string> Data = new("--data") { Description = "the data folder with the SQLite database (Server:Data)", Recursive = true };

    public static int Main(string[] args)
    {
        try { return Command().Parse(args).Invoke(); }
        catch (Exception e) { return Fail(e); }
    }

    /// <summary>The whole command line; tests parse with it.</summary>
    public static RootCommand Command()
    {
        // Unmatched tokens must not be parse errors, since "--Storage:Provider=postgres" is one;
        // Rest sorts settings from mistakes later.
        var root = new RootCommand("Tarsiel back end: bundles, banners, the update notice, remote configuration, the game log and feedback, the demo web API.")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        root.Options.Add(Urls);
        root.Options.Add(Content);
        root.Options.Add(Data);
        root.SetAction(r => Serve(r));

        // The same argument objects are attached to both "pack" and "bundles add", and each action
        // reads its values through them.
        var dir = new Argument<string>("DIR") { Description = "the folder to pack" };
        var name = new Argument<string>("NAME") { Description = "the bundle's name (letters, digits, '.', '_', '-')" };
        var version = new Option<int?>("--version") { Description = "the bundle's version (default: one above the served one)" };
        var output = new Option<string>("--out") { Description = "the file to write" };

        var pack = new Command("pack", "pack DIR into the bundle NAME (default ./NAME) and print its list item") { dir, name, version, output };
        // No served list is consulted here, so a missing version becomes 1.
        pack.SetAction(r => Pack(r.GetValue(dir)!, r.GetValue(name)!, r.GetValue(version) ?? 1, r.GetValue(output)));
        root.Subcommands.Add(pack);

        var bundles = new Command("bundles", "the bundles the back end serves");
        var add = new Command("add", "pack DIR as the bundle NAME and put it in the served list (in one step)") { dir, name, version };
        // A missing version stays null, which tells BundlesAdd to work out the next one.
        add.SetAction(r => Verb(r, (s, store) => BundlesAdd(s, store, r.GetValue(dir)!, r.GetValue(name)!, r.GetValue(version))));
        var list = new Command("list", "print the served bundle list");
        list.SetAction(r => Verb(r, BundlesList));
        bundles.Subcommands.Add(add);
        bundles.Subcommands.Add(list);
        root.Subcommands.Add(bundles);

        var config = new Command("config", "the remote configuration served at /config/remote.json");
        var file = new Argument<string>("FILE") { Description = "a JSON object of remote-configuration keys" };
        var set = new Command("set", "check FILE and serve it as the remote configuration") { file };
        set.SetAction(r => Verb(r, (s, store) => ConfigSet(store, r.GetValue(file)!)));
        config.Subcommands.Add(set);
        root.Subcommands.Add(config);

        var logs = new Command("logs", "the stored game log");
        var since = new Option<string>("--since") { Description = "only entries received at or after this UTC time (2027-01-04 or 2027-01-04T20:00:00Z)" };
        // Separate from the "--out" of pack because this one is required: the export has no
        // default file name.
        var outFile = new Option<string>("--out") { Description = "the JSON-lines file to write", Required = true };
        var export = new Command("export", "write the game log as JSON lines") { since, outFile };
        export.SetAction(r => Verb(r, (s, store) => LogsExport(store, r.GetValue(since), r.GetValue(outFile)!)));
        logs.Subcommands.Add(export);
        root.Subcommands.Add(logs);

        var migrate = new Command("migrate", "bring the database's schema up to date");
        // With migrateFirst left on, Verb would migrate before this handler runs and the count
        // printed would come from a second call. DefaultIfEmpty gives version 0 for a schema
        // without migrations, where Max alone would throw.
        migrate.SetAction(r => Verb(r, async (s, store) =>
        {
            int applied = await store.MigrateAsync();
            Console.WriteLine($"{store.provider}: {applied} migration(s) applied, schema version {(await store.MigrationsAsync()).Select(m => m.version).DefaultIfEmpty(0).Max()}");
            return 0;
        }, migrateFirst: false));
        root.Subcommands.Add(migrate);

        var url = new Option<string>("--url") { Description = "the instance to ask (default: the first of --urls)" };
        var health = new Command("health", "ask a running instance whether it is ready (exit 0) or not (exit 1)") { url };
        health.SetAction(r => Health(r.GetValue(url) ?? FirstUrl(r)));
        root.Subcommands.Add(health);
        return root;
    }

    /// <summary>
    /// Only options that were given get an entry, so appsettings.json and the environment still
    /// decide the others.
    /// </summary>
    static Dictionary<string, string?> Overrides(ParseResult r)
    {
        var o = new Dictionary<string, string?>();
        if (r.GetValue(Urls) is { } u) o["urls"] = u;
        if (r.GetValue(Content) is { } c) o["Server:Content"] = c;
        if (r.GetValue(Data) is { } d) o["Server:Data"] = d;
        return o;
    }

    /// <summary>
    /// The tokens left for the configuration: settings as "--Section:Key=value" or "--Section:Key value" (and
    /// "--urls"); anything else is refused, so a mistyped flag is not taken silently.
    /// </summary>
    static string[] Rest(ParseResult r)
    {
        var rest = r.UnmatchedTokens.ToArray();
        // For "--Storage:Provider=postgres" the key is "Storage:Provider" and the token stands
        // alone. For "--Storage:Provider postgres" the next token is its value and is skipped. A
        // bare "postgres", a flag without a colon, or a setting followed by nothing or by another
        // "--" token is refused.
        for (int i = 0; i < rest.Length; i++)
        {
            string t = rest[i];
            string key = t.StartsWith("--", StringComparison.Ordinal) ? t[2..].Split('=')[0] : "";
            bool setting = key.Contains(':') || key.Equals("urls", StringComparison.OrdinalIgnoreCase);
            if (setting && t.Contains('=')) continue;
            if (setting && i + 1 < rest.Length && !rest[i + 1].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            throw new SettingsException($"unknown argument '{t}' (settings are given as --Section:Key=value; see --help)");
        }
        return rest;
    }

    /// <summary>
    /// Reads the addresses from the same sources as Serve, so a health check run with the server's
    /// arguments asks the server's first address.
    /// </summary>
    static string FirstUrl(ParseResult r)
    {
        var config = Settings.Load(Rest(r), Overrides(r));
        var urls = config["urls"] is { Length: > 0 } u ? u : ServerSettings.DefaultUrl;
        return urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
    }

    /// <summary>One line for the operator, exit 1.</summary>
    static int Fail(Exception e, string? urls = null)
    {
        // Unwraps one level of AggregateException, whose own message would hide the cause. A
        // SettingsException is printed bare; other errors get a prefix, with the addresses when
        // they are known.
        var inner = e is AggregateException { InnerException: { } i } ? i : e;
        string text = inner is SettingsException ? inner.Message : urls != null ? $"cannot start on {urls}: {inner.Message}" : $"cannot start: {inner.Message}";
        Console.Error.WriteLine(text.ReplaceLineEndings(" "));
        return 1;
    }

    /// <summary>
    /// The urls variable stays null until Build succeeds, so an error in the settings reads "cannot
    /// start:" and a later one, such as a port in use, reads "cannot start on" with the addresses.
    /// </summary>
    static int Serve(ParseResult r)
    {
        string? urls = null;
        try
        {
            var app = LocalBackend.Build(Rest(r), Overrides(r));
            urls = app.Configuration["urls"] is { Length: > 0 } u ? u : ServerSettings.DefaultUrl;
            // Blocks because the action is synchronous; GetResult also rethrows the original
            // exception, not an AggregateException. Waiting for shutdown then holds the process
            // until the host is told to stop.
            LocalBackend.StartAsync(app).GetAwaiter().GetResult();
            app.WaitForShutdownAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception e) { return Fail(e, urls); }
    }

    /// <summary>
    /// Loads the settings, opens the store, brings the schema up to date unless told not to, and
    /// runs the handler, whose result is the exit code. Exceptions end as one line on standard
    /// error and exit code 1, so handlers may simply throw.
    /// </summary>
    static int Verb(ParseResult r, Func<Settings, IStore, Task<int>> run, bool migrateFirst = true)
    {
        try
        {
            var settings = Settings.From(Settings.Load(Rest(r), Overrides(r)));
            var store = Stores.Create(settings.storage, settings.server);
            try
            {
                if (migrateFirst) store.MigrateAsync().GetAwaiter().GetResult();
                return run(settings, store).GetAwaiter().GetResult();
            }
            finally { (store as IAsyncDisposable)?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var inner = e is AggregateException { InnerException: { } i } ? i : e;
            Console.Error.WriteLine(inner.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    static int Pack(string dir, string name, int version, string? output)
    {
        try
        {
            // Without an output path the bundle is written to the current directory under its own
            // name.
            var packed = BundlePacker.Pack(dir, name, version, output ?? Path.Combine(Directory.GetCurrentDirectory(), name));
            Console.WriteLine(packed.ItemLine());
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Packs to a temporary file, stores its bytes with the packer's size and hash, and prints the
    /// list item only once the store has taken it.
    /// </summary>
    static async Task<int> BundlesAdd(Settings s, IStore store, string dir, string name, int? version)
    {
        var served = await ContentCache.ComposeAsync(store, s.server.Content);
        // A bundle served at version 4 becomes 5, and one not listed becomes 0 + 1 = 1. A version
        // given by the operator is used as it is, even if it is lower.
        int next = version ?? ServedVersion(served.json, name) + 1;
        // The random part keeps two runs at the same time from writing to one file.
        var tmp = Path.Combine(Path.GetTempPath(), "tarsiel-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packed = BundlePacker.Pack(dir, name, next, tmp);
            await store.PutBundleAsync(new StoredBundle(name, next, packed.size, packed.sha256, await File.ReadAllBytesAsync(tmp)));
            Console.WriteLine(packed.ItemLine());
            return 0;
        }
        finally { File.Delete(tmp); }
    }

    /// <summary>
    /// Answers 0 when there is no list or no matching item, which makes the first version 1. The
    /// "android" number stands for the bundle; for stored bundles ComposeAsync writes the same
    /// number for the other platforms.
    /// </summary>
    static int ServedVersion(byte[]? list, string name)
    {
        if (list == null) return 0;
        using var doc = JsonDocument.Parse(list);
        if (!doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array) return 0;
        foreach (var a in assets.EnumerateArray())
            if (a.ValueKind == JsonValueKind.Object && a.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() == name
                && a.TryGetProperty("android", out var v) && v.TryGetInt32(out int version)) return version;
        return 0;
    }

    static async Task<int> BundlesList(Settings s, IStore store)
    {
        var served = await ContentCache.ComposeAsync(store, s.server.Content);
        // Having no list is a normal state, not an error, so the exit code is 0.
        if (served.json == null) { Console.WriteLine("no bundle list"); return 0; }
        using var doc = JsonDocument.Parse(served.json);
        // GetProperty can rely on "assets" because ComposeAsync puts an array there whenever it
        // returns a list.
        foreach (var a in doc.RootElement.GetProperty("assets").EnumerateArray())
        {
            string n = a.TryGetProperty("name", out var nn) ? nn.ToString() : "?";
            Console.WriteLine($"{n}\tversion {(a.TryGetProperty("android", out var v) ? v.ToString() : "?")}\t{(a.TryGetProperty("size", out var z) ? z.ToString() : "?")} bytes\t{(served.stored.Contains(n) ? "stored" : "content folder")}");
        }
        return 0;
    }

    static async Task<int> ConfigSet(IStore store, string file)
    {
        // The size is checked before the text is read into memory. Exists comes first in the
        // pattern because Length throws for a missing file; such a file passes this line and fails
        // in the read below, and Verb prints that error.
        if (new FileInfo(file) is { Exists: true, Length: > RemoteConfigDocument.MaxBytes }) throw new IOException($"{file} is over {RemoteConfigDocument.MaxBytes} bytes");
        if (!RemoteConfigDocument.TryValidate(await File.ReadAllTextAsync(file), out var compact, out var etag, out var error))
        {
            Console.Error.WriteLine($"{file} refused: {error}");
            return 1;
        }
        // Stores the compact text and the tag from the validator, not the file's own text. A
        // refused file returns earlier and leaves the current configuration in place.
        await store.SetRemoteDocumentAsync(compact, etag, DateTimeOffset.UtcNow);
        Console.WriteLine($"remote configuration set ({compact.Length} bytes, ETag {etag})");
        return 0;
    }

    static async Task<int> LogsExport(IStore store, string? since, string output)
    {
        // Without --since the export starts at the Unix epoch.
        var from = DateTimeOffset.FromUnixTimeMilliseconds(0);
        // A time without an offset is taken as UTC. A value that cannot be read gives exit code 2,
        // apart from the 1 that Verb uses for failures.
        if (since != null && !DateTimeOffset.TryParse(since, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out from))
        {
            Console.Error.WriteLine($"--since '{since}' is not a date or time (2027-01-04 or 2027-01-04T20:00:00Z)");
            return 2;
        }
        // Made absolute first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var full = Path.GetFullPath(output);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside the target and moved at the end, so an export that fails halfway leaves
        // an earlier file untouched.
        var tmp = full + ".tmp";
        long n = 0;
        // The block closes the writer before the move, so buffered text is on file by then. The
        // encoding writes no byte order mark, which would otherwise stand before the first JSON
        // line.
        await using (var w = new StreamWriter(tmp, false, new UTF8Encoding(false)))
        {
            // Entries are written as they arrive. The client goes through the serializer because
            // it may need quoting and escapes.
            await foreach (var e in store.LogEntriesAsync(from))
            {
                // The entry is stored as compact JSON, so it goes in as it is.
                await w.WriteAsync($"{{\"id\":{e.id},\"received\":\"{e.received.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)}\",\"client\":{JsonSerializer.Serialize(e.client)},\"entry\":{e.body}}}\n");
                n++;
            }
        }
        File.Move(tmp, full, true);
        Console.WriteLine($"{n} game-log entries written to {full}");
        return 0;
    }

    /// <summary>
    /// Exit code 0 needs a success status from /readyz. Any other status, a refused connection, an
    /// unusable address or no answer within five seconds gives 1.
    /// </summary>
    static int Health(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = http.GetAsync(url.TrimEnd('/') + "/readyz").GetAwaiter().GetResult();
            string body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            Console.WriteLine($"{url}: {(int)answer.StatusCode} {body}");
            return answer.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            Console.WriteLine($"{url}: not answering ({e.Message})");
            return 1;
        }
    }
}
