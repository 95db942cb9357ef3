/*
 * Reads the C# sources of the folders under the game directory as plain text, without compiling
 * them, and checks that the references between those folders form no circle. ReadGraph strips
 * comments and strings, collects the namespaces each folder names and records which files name
 * them; FindCircle searches that graph depth-first, and Describe turns its result into the failure
 * message. One test runs this on the repository's own tree, the other on a small temporary tree
 * with a planted circle, which shows that the search can find one.
 */
using System.Text.RegularExpressions;

namespace Dentwork.Game.Tests.Architecture;

/// <summary>
/// The game's folders (one namespace each) depend on each other without circles, so each can be read,
/// changed and tested with only what lies under it. A folder names another by a using line or by a
/// qualified name (Match.GameManager, Dentwork.Game.Match.GameManager).
/// </summary>
public sealed partial class FolderDependencyTests
{
    private static readonly string GameFolder = Path.Combine(RepositoryRoot(), "game");

    [Fact]
    public void No_folder_of_the_game_reaches_itself_again_through_the_others()
    {
        var graph = ReadGraph(GameFolder);
        // An empty or misplaced folder has no circles either, so without this floor the test could
        // pass having read nothing.
        Assert.True(graph.Count >= 8, $"only {graph.Count} folders read under {GameFolder}");
        var circle = FindCircle(graph);
        // The message is an argument and is built even when the assertion holds, so the null check
        // has to come before Describe.
        Assert.True(circle == null, circle == null ? "" : "the game's folders depend on each other in a circle: " + Describe(circle, graph));
    }

    [Fact]
    public void A_circle_is_found_and_named_with_the_files_that_make_it()
    {
        string root = Directory.CreateTempSubdirectory("dentwork-deps").FullName;
        try
        {
            // The three links use the three spellings: match names common by a using line, common
            // names economy by a short qualified name, and economy names match by the full one.
            Write(root, "match/Round.cs", "using Dentwork.Game.Common;\nnamespace Dentwork.Game.Match;\nclass Round {}");
            Write(root, "common/Kit.cs", "namespace Dentwork.Game.Common;\nclass Kit { object o = Economy.Wallet.Of(); }");
            Write(root, "economy/Wallet.cs", "namespace Dentwork.Game.Economy;\n// Match.Round in a comment is no dependency\nclass Wallet { object r = new Dentwork.Game.Match.Round(); }");
            Write(root, "content/Data.cs", "namespace Dentwork.Game.Content;\nclass Data { string s = \"Match.Round\"; }");
            var graph = ReadGraph(root);
            var circle = FindCircle(graph);
            Assert.NotNull(circle);
            // Sorted first, because the list starts wherever the search entered the circle.
            Assert.Equal(new[] { "common", "economy", "match" }, circle.Order());
            string text = Describe(circle, graph);
            Assert.Contains("economy/Wallet.cs", text);
            Assert.False(graph.ContainsKey("content") && graph["content"].Count > 0, "a string or a comment is not a dependency");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Folder to the folders it names, each with the files that name it.</summary>
    private static Dictionary<string, Dictionary<string, SortedSet<string>>> ReadGraph(string gameFolder)
    {
        // Keyed by namespace, so "match" is looked up as "Match".
        var folders = Directory.GetDirectories(gameFolder)
            .Select(Path.GetFileName)
            .Where(n => n is not ("bin" or "obj"))
            .ToDictionary(n => Namespace(n!), n => n!, StringComparer.Ordinal);
        var graph = new Dictionary<string, Dictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        foreach (var (ns, folder) in folders)
        {
            // Added before any file is read, so a folder that names no other is still a key, with
            // no edges.
            var edges = graph[folder] = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
            foreach (string file in Directory.EnumerateFiles(Path.Combine(gameFolder, folder), "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(gameFolder, file).Replace('\\', '/');
                if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }
                string code = Code(File.ReadAllText(file));
                // Both patterns are needed: in "using Dentwork.Game.Common;" nothing follows
                // Common, so QualifiedName captures only "Dentwork", which is no folder.
                var named = UsingLine().Matches(code).Select(m => m.Groups[1].Value)
                    .Concat(QualifiedName().Matches(code).Select(m => m.Groups[1].Value));
                foreach (string other in named)
                {
                    // Drops names that are no folder, such as Math in Math.Max, and the folder's
                    // own namespace, so no folder has an edge to itself.
                    if (other != ns && folders.TryGetValue(other, out string? to))
                    {
                        if (!edges.TryGetValue(to, out var files))
                        {
                            edges[to] = files = new SortedSet<string>(StringComparer.Ordinal);
                        }
                        files.Add(rel);
                    }
                }
            }
        }
        return graph;
    }

    /// <summary>A circle of folders, in the order they reach each other, or null.</summary>
    private static List<string>? FindCircle(Dictionary<string, Dictionary<string, SortedSet<string>>> graph)
    {
        // 0 or absent is unvisited, 1 is on the current path, 2 is finished with no circle
        // reachable from it.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        List<string>? Visit(string f)
        {
            state[f] = 1;
            path.Add(f);
            foreach (string to in graph.TryGetValue(f, out var e) ? e.Keys.Order(StringComparer.Ordinal) : Enumerable.Empty<string>())
            {
                if (state.GetValueOrDefault(to) == 1)
                {
                    // Cuts off the lead-in: with path a, b, c and an edge from c to b, the circle
                    // is b, c.
                    return path.Skip(path.IndexOf(to)).ToList();
                }
                if (state.GetValueOrDefault(to) == 0 && Visit(to) is { } found)
                {
                    return found;
                }
            }
            path.RemoveAt(path.Count - 1);
            state[f] = 2;
            return null;
        }
        foreach (string f in graph.Keys.Order(StringComparer.Ordinal))
        {
            // Each unvisited folder gets its turn as a start, since a circle need not be reachable
            // from the first one.
            if (state.GetValueOrDefault(f) == 0 && Visit(f) is { } circle)
            {
                return circle;
            }
        }
        return null;
    }

    private static string Describe(List<string> circle, Dictionary<string, Dictionary<string, SortedSet<string>>> graph) =>
        string.Join("; ", circle.Select((f, i) =>
        {
            // The remainder wraps the last folder round to the first: of three, index 2 points to
            // 0.
            string to = circle[(i + 1) % circle.Count];
            return $"{f} -> {to} ({string.Join(", ", graph[f][to])})";
        }));

    // the folder game/foo holds the namespace Dentwork.Game.Foo
    private static string Namespace(string folder) => char.ToUpperInvariant(folder[0]) + folder[1..];

    // comments and string literals name nothing
    private static string Code(string text) => StringOrComment().Replace(text, m => m.Value.StartsWith('/') ? "" : "\"\"");

    [GeneratedRegex(@"^using (?:static )?Dentwork\.Game\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    /// <summary>
    /// The lookbehind stops a match from starting inside a longer name, so x.Match.Round does not
    /// count, while Match.Round and Dentwork.Game.Match.Round both capture "Match".
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])(?:(?:Dentwork\.)?Game\.)?([A-Z]\w*)\.[A-Z]\w*")]
    private static partial Regex QualifiedName();

    /// <summary>
    /// Scanning from the left lets whichever opens first win: "//" inside a string stays part of
    /// the string, and a quote inside a comment part of the comment.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""", RegexOptions.Singleline)]
    private static partial Regex StringOrComment();

    private static void Write(string root, string rel, string text)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder; the parent of the drive's root is null, which
        // ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dentwork.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (Dentwork.slnx) is not above " + AppContext.BaseDirectory);
    }
}
