namespace Rollway.Cloud.Data;

/// <summary>Where a path meets a stored document: every top-level node is cut at a fixed depth.</summary>
public static class DocLayout
{
    // Depth counts the top-level name: "Users/<uid>" is 2, "LevelsHighscores/<level>/<uid>" is 3.
    public static int DepthOf(string top) => top switch
    {
        TreeNames.LevelsHighscores or TreeNames.UserSearch => 3,
        _ => 2,
    };

    public static DocKey KeyOf(TreePath path)
    {
        var d = DepthOf(path.Top);
        if (path.Length < d) throw new InvalidOperationException("path above document depth");
        var parent = d == 2 ? "" : string.Join('/', path.Segments.Skip(1).Take(d - 2));
        return new DocKey(path.Top, parent, path[d - 1]);
    }

    /// <summary>For a path above document depth: the parent prefix of the documents below it (null = whole top node).</summary>
    public static string? PrefixOf(TreePath path) => path.Length <= 1 ? null : string.Join('/', path.Segments.Skip(1));

    public static TreePath PathOf(DocKey key) =>
        key.Parent.Length == 0 ? TreePath.Of(key.Top, key.Name) : TreePath.Of([key.Top, .. key.Parent.Split('/'), key.Name]);
}

public readonly record struct DocKey(string Top, string Parent, string Name);

public readonly record struct DocRow(string Parent, string Name, string Json);
