using System.Text.RegularExpressions;
using Tests.Shared;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;

namespace Engine.Tests;

/// <summary>
/// The engine's folders stack: no folder reaches, through any chain of type references, back to itself. Several
/// folders share the root namespace (the facades stay where callers expect them), so types are put in folders by
/// where their source declares them; the references are read from the compiled assembly.
/// </summary>
public sealed class FolderCycleTests
{
    static readonly Regex Namespace = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline | RegexOptions.Compiled);
    static readonly Regex TopLevelType = new(
        @"^(?:(?:public|internal|static|sealed|abstract|readonly|partial|unsafe|file|ref)\s+)*(?:(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)|delegate\s+[\w.<>?\[\], ]+?\s+(\w+)\s*[<(])",
        RegexOptions.Multiline | RegexOptions.Compiled);

    /// <summary>Every top-level engine type's full name (without generic arity) to the folder it is written in.</summary>
    static Dictionary<string, string> FoldersOfTypes(string engineDir)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(engineDir, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(engineDir, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var folder = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "";
            var text = File.ReadAllText(file);
            var ns = Namespace.Match(text);
            if (!ns.Success) continue;
            foreach (Match m in TopLevelType.Matches(text))
            {
                var name = ns.Groups[1].Value + "." + (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
                if (map.TryGetValue(name, out var other) && other != folder)
                    throw new InvalidOperationException($"{name} is declared in both {other} and {folder}");
                map[name] = folder;
            }
        }
        return map;
    }

    /// <summary>The outermost declaring type's full name, without generic arity.</summary>
    static string TopLevelName(IType type)
    {
        var name = type.FullName;
        int nested = name.IndexOf('+');
        if (nested >= 0) name = name[..nested];
        int arity = name.IndexOf('`');
        return arity >= 0 ? name[..arity] : name;
    }

    [Fact]
    public void No_folder_of_the_engine_reaches_back_to_itself()
    {
        var folders = FoldersOfTypes(Path.Combine(SourceTree.RepoRoot(), "engine"));
        var architecture = new ArchLoader().LoadAssemblies(typeof(Mox.Engine.Engine).Assembly).Build();

        var own = architecture.Types.Select(t => t.FullName).ToHashSet(StringComparer.Ordinal);
        var unplaced = new SortedSet<string>();
        string? FolderOf(IType t)
        {
            if (!own.Contains(t.FullName)) return null;
            var top = TopLevelName(t);
            if (top.StartsWith('<') || top.Contains(".<")) return null;   // compiler-made types of the whole module
            if (folders.TryGetValue(top, out var f)) return f;
            unplaced.Add(top);
            return null;
        }

        // Folder → folder, with one reference that makes each edge, for the message.
        var edges = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in architecture.Types)
        {
            var from = FolderOf(type);
            if (from == null) continue;
            foreach (var dep in type.Dependencies)
            {
                var to = FolderOf(dep.Target);
                if (to == null || to == from) continue;
                if (!edges.TryGetValue(from, out var outs)) edges[from] = outs = new();
                outs.TryAdd(to, $"{type.FullName} -> {dep.Target.FullName}");
            }
        }

        Assert.Empty(unplaced);
        Assert.True(edges.Count > 5, $"only {edges.Count} folders with references found: the folder map is broken");
        var circles = SourceTree.Circles(edges);
        Assert.True(circles.Count == 0, "folders in a circle:\n  " + string.Join("\n  ", circles));
    }

}
