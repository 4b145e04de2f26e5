namespace Tests.Shared;

/// <summary>What the architecture tests share: the repository's root and the circles of a graph of folders.</summary>
internal static class SourceTree
{
    /// <summary>The folder holding Tarsiel.slnx, found above the test's own folder.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tarsiel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tarsiel.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The circles of a directed graph (its strongly connected components of more than one node, Tarjan's way), each
    /// with the edges inside it, written out for an assertion's message; empty when there is none. An edge's value says
    /// what makes it (a type and the one it uses).
    /// </summary>
    public static List<string> Circles(Dictionary<string, Dictionary<string, string>> edges, Func<string, string>? name = null)
    {
        name ??= static n => n;
        return StronglyConnected(edges).Where(c => c.Count > 1).Select(c =>
            string.Join(", ", c.OrderBy(x => x).Select(name)) + ":\n    " + string.Join("\n    ",
                from a in c from b in c
                where edges.TryGetValue(a, out var o) && o.ContainsKey(b)
                select $"{name(a)} -> {name(b)} ({edges[a][b]})")).ToList();
    }

    static List<List<string>> StronglyConnected(Dictionary<string, Dictionary<string, string>> edges)
    {
        var nodes = edges.Keys.Concat(edges.Values.SelectMany(v => v.Keys)).Distinct().ToList();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        int next = 0;
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in edges.TryGetValue(v, out var outs) ? outs.Keys : Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            result.Add(component);
        }
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        return result;
    }
}
