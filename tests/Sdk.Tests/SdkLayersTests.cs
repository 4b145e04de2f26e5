using System.Text.RegularExpressions;
using Tests.Shared;

namespace Sdk.Tests;

/// <summary>
/// The toolkit's folders are layers, each allowed to name only itself and the ones below it:
/// services (clocks, pool, audio, ads, configuration), then ui (layers, toasts, countdown texts), then content
/// (bundles and the web service, with their popups), then widgets (sliders, timers, behaviours, pictures).
/// Namespaces follow the folders, so a file that names a higher layer's namespace reaches up.
/// </summary>
public sealed class SdkLayersTests
{
    static readonly (string folder, string ns)[] Layers =
    {
        ("services", "Mox.Sdk.Services"), ("ui", "Mox.Sdk.UI"), ("content", "Mox.Sdk.Content"), ("widgets", "Mox.Sdk.Widgets"),
    };

    static readonly Regex Named = new(@"\bMox\.Sdk\.(Services|UI|Content|Widgets)\b", RegexOptions.Compiled);
    static readonly Regex Declared = new(@"^namespace\s+([\w.]+)", RegexOptions.Compiled | RegexOptions.Multiline);

    static int LayerOfNamespace(string ns) => Array.FindIndex(Layers, l => ns == l.ns || ns.StartsWith(l.ns + ".", StringComparison.Ordinal));

    [Fact]
    public void Each_folder_names_only_its_own_layer_and_those_below()
    {
        string sdk = Path.Combine(SourceTree.RepoRoot(), "sdk");
        var faults = new List<string>();
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(sdk, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(sdk, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            files++;
            int own = Array.FindIndex(Layers, l => rel.StartsWith(l.folder + "/", StringComparison.Ordinal));
            if (own < 0) { faults.Add($"{rel}: in no layer folder"); continue; }
            string text = File.ReadAllText(file);
            var ns = Declared.Match(text);
            if (!ns.Success || LayerOfNamespace(ns.Groups[1].Value) != own) faults.Add($"{rel}: namespace {ns.Groups[1].Value} is not {Layers[own].ns}");
            foreach (Match m in Named.Matches(text))
            {
                int used = LayerOfNamespace(m.Value);
                if (used > own) faults.Add($"{rel}:{text[..m.Index].Count(c => c == '\n') + 1} names {m.Value} ({Layers[own].folder} is below {Layers[used].folder})");
            }
        }
        Assert.True(files > 20, $"only {files} source files found under {sdk}");
        Assert.Empty(faults);
    }
}
