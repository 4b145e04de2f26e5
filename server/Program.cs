/*
 * Command-line entry that either runs the local back end or packs one folder into a bundle. Main
 * looks for help first, then for the pack command, and treats everything else as server options
 * for LocalBackend.Build. Exit codes are shared by both paths: 0 for success, 2 for wrong
 * arguments and 1 when the work itself fails.
 */
using System.Globalization;

namespace Tarsiel.Server;

public static class Program
{
    const string Usage = """
        Tarsiel local back end
          dotnet run --project server [-- --urls URL] [--content DIR] [--data DIR] [--quiet]
              serve bundles, the web-service routes, banners, the update notice and the log/feedback sinks
              (default http://127.0.0.1:5080, content from server/content, sinks in ./server-data)
          dotnet run --project server -- pack DIR NAME [--version N] [--out FILE]
              pack DIR into the bundle NAME (default ./NAME) and print its configuration item
        """;

    public static int Main(string[] args)
    {
        var rest = new List<string>(args);
        // Help wins wherever it stands, even behind pack.
        if (rest.Contains("--help") || rest.Contains("-h")) { Console.WriteLine(Usage); return 0; }
        // pack is recognized only as the first argument; after an option it is reported as
        // unknown.
        if (rest.Count > 0 && rest[0] == "pack") return Pack(rest.Skip(1).ToList());
        var o = new BackendOptions();
        for (int i = 0; i < rest.Count; i++)
        {
            string a = rest[i];
            // Moves the loop's own index, so the value isn't read again as an option. At the end
            // of the list it gives null and the default stays.
            string? Next() => i + 1 < rest.Count ? rest[++i] : null;
            switch (a)
            {
                case "--urls": o.urls = Next() ?? o.urls; break;
                case "--content": o.contentDir = Path.GetFullPath(Next() ?? o.contentDir); break;
                case "--data": o.dataDir = Path.GetFullPath(Next() ?? o.dataDir); break;
                case "--quiet": o.logRequests = false; break;
                default:
                    Console.Error.WriteLine($"unknown argument '{a}'\n{Usage}");
                    return 2;
            }
        }
        // Checked before the server is built, so a wrong path ends with a short message and code
        // 1.
        if (!Directory.Exists(o.contentDir))
        {
            Console.Error.WriteLine($"no content folder {o.contentDir}");
            return 1;
        }
        try
        {
            var app = LocalBackend.Build(o);
            // Printed only once the server has started, so the line doesn't appear when the port
            // is already taken.
            app.Lifetime.ApplicationStarted.Register(() =>
                Console.WriteLine($"Tarsiel back end listening on {o.urls} (content {o.contentDir}, data {o.dataDir})"));
            // Blocks until the server is shut down.
            app.Run();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    static int Pack(List<string> a)
    {
        if (a.Count < 2) { Console.Error.WriteLine(Usage); return 2; }
        string dir = a[0], name = a[1];
        int version = 1;
        string? output = null;
        for (int i = 2; i < a.Count; i++)
        {
            // The bounds test comes before the index moves. NumberStyles.None takes digits only,
            // so "--version -1" ends in the usage error.
            if (a[i] == "--version" && i + 1 < a.Count && int.TryParse(a[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var v)) version = v;
            else if (a[i] == "--out" && i + 1 < a.Count) output = a[++i];
            else { Console.Error.WriteLine($"unknown argument '{a[i]}'\n{Usage}"); return 2; }
        }
        try
        {
            // Without --out the bundle is written to the working directory under its own name.
            var packed = BundlePacker.Pack(dir, name, version, output ?? Path.Combine(Directory.GetCurrentDirectory(), name));
            // Standard output gets only the item line, while errors go to the error stream, so the
            // result can be piped into a file.
            Console.WriteLine(packed.ItemLine());
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
