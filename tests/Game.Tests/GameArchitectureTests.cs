using System.Text.RegularExpressions;
using Tests.Shared;
using ArchUnitNET.Domain;
using ArchUnitNET.Fluent.Slices;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Game.Tests;

/// <summary>
/// The game's folders are layers, read from its compiled assembly: the start-up plumbing at the bottom, then the
/// authored content, the state, the actors, the run, the screens, the outside services, the autopilot and the demo,
/// the replay, and the root (the program, its module list, the scene builders) on top. A folder uses only the ones
/// below it, never a higher one nor one beside it. Namespaces follow folders, so a type's folder is read from its
/// namespace (and a source file whose namespace is not its folder's fails first).
/// </summary>
public sealed class GameArchitectureTests
{
    const string Root = "Tarsiel.Game";

    /// <summary>Each folder of game/ (depth one), its namespace, and its layer; one layer never uses another of the same number.</summary>
    static readonly (string folder, string ns, int layer)[] Folders =
    [
        ("startup", "Tarsiel.Game.Startup", 0),
        ("content", "Tarsiel.Game.Content", 1),
        ("state", "Tarsiel.Game.State", 2),
        ("actors", "Tarsiel.Game.Actors", 3),
        ("run", "Tarsiel.Game.Run", 4),
        ("screens", "Tarsiel.Game.Screens", 5),
        ("services", "Tarsiel.Game.Services", 6),
        ("bot", "Tarsiel.Game.Bot", 6),
        ("demo", "Tarsiel.Game.Demo", 6),
        ("replay", "Tarsiel.Game.Replays", 7),
        ("", Root, 8),
    ];

    static readonly Architecture Game = new ArchLoader().LoadAssemblies(typeof(Tarsiel.Game.Program).Assembly).Build();

    /// <summary>The folder a namespace belongs to: the longest folder namespace it is, or lies below; null outside the game.</summary>
    static string? FolderOf(string ns)
    {
        if (ns == Root) return "";
        string? best = null;
        int bestLength = -1;
        foreach (var (folder, prefix, _) in Folders)
        {
            if (prefix == Root) continue;
            if ((ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) && prefix.Length > bestLength)
            {
                best = folder;
                bestLength = prefix.Length;
            }
        }
        return best;
    }

    static readonly Regex FileNamespace = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);

    [Fact]
    public void Every_source_file_declares_the_namespace_of_its_folder()
    {
        string game = Path.Combine(SourceTree.RepoRoot(), "game");
        var wrong = new List<string>();
        var seen = new HashSet<string>();
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            files++;
            string folder = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "";
            var m = FileNamespace.Match(File.ReadAllText(file));
            string ns = m.Success ? m.Groups[1].Value : "(none)";
            if (FolderOf(ns) != folder) wrong.Add($"{rel}: namespace {ns}");
            // Below the screens every sub-folder is a namespace of its own, so a shared part sits in the folder it serves.
            else if (folder == "screens" && !string.Equals(ns, Root + "." + rel[..rel.LastIndexOf('/')].Replace('/', '.'), StringComparison.OrdinalIgnoreCase))
                wrong.Add($"{rel}: namespace {ns}, not its sub-folder's");
            seen.Add(folder);
        }
        Assert.True(files > 100, $"only {files} source files found under {game}");
        Assert.Equal(Folders.Select(f => f.folder).Order(), seen.Order());
        Assert.True(wrong.Count == 0, "files whose namespace is not their folder's:\n  " + string.Join("\n  ", wrong));
    }

    [Fact]
    public void No_folder_of_the_game_reaches_back_to_itself()
    {
        // Folder → folder, with one reference that makes each edge, for the message.
        var edges = new Dictionary<string, Dictionary<string, string>>();
        var unplaced = new SortedSet<string>();
        foreach (var type in Game.Types)
        {
            if (!type.FullName.StartsWith(Root, StringComparison.Ordinal)) continue;
            var from = FolderOf(type.Namespace.FullName);
            if (from == null) { unplaced.Add(type.FullName); continue; }
            foreach (var dep in type.Dependencies)
            {
                if (!dep.Target.FullName.StartsWith(Root, StringComparison.Ordinal)) continue;
                var to = FolderOf(dep.Target.Namespace.FullName);
                if (to == null || to == from) continue;
                if (!edges.TryGetValue(from, out var outs)) edges[from] = outs = new();
                outs.TryAdd(to, $"{type.FullName} -> {dep.Target.FullName}");
            }
        }

        Assert.Empty(unplaced);
        Assert.True(edges.Count > 5, $"only {edges.Count} folders with references found: the folder map is broken");
        var circles = SourceTree.Circles(edges, Name);
        Assert.True(circles.Count == 0, "folders in a circle:\n  " + string.Join("\n  ", circles));
    }

    [Fact]
    public void No_folder_uses_a_higher_one_or_one_beside_it()
    {
        foreach (var (lowFolder, low, lowLayer) in Folders)
            foreach (var (highFolder, high, highLayer) in Folders)
            {
                if (lowFolder == highFolder || highLayer < lowLayer) continue;
                Of(low).Should().NotDependOnAny(Of(high))
                    .Because(highLayer == lowLayer
                        ? $"{Name(lowFolder)} and {Name(highFolder)} are beside each other"
                        : $"{Name(lowFolder)} is below {Name(highFolder)}")
                    .Check(Game);
            }
    }

    [Fact]
    public void No_namespace_of_the_game_reaches_back_to_itself()
    {
        // Every namespace is a slice of its own, so the sub-folders of a layer (the meta screens' base, the menus,
        // the run's screens, the showcase) stack too, not only the layers.
        SliceRuleDefinition.Slices().Matching(Root + ".(**)").Should().BeFreeOfCycles().Check(Game);
    }

    /// <summary>The types of a folder: its namespace and those below it (the root's own namespace only, for the root).</summary>
    static ArchUnitNET.Fluent.Syntax.Elements.Types.GivenTypesConjunction Of(string ns) =>
        ns == Root ? Types().That().ResideInNamespace(Root) : Types().That().ResideInNamespaceOrBelow(ns);

    static string Name(string folder) => folder == "" ? "game/" : "game/" + folder;

}
