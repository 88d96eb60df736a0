/*
 * Reads and edits a JSON tree by slash-separated path, where null stands for an absent node. Set
 * changes the given tree in place, yet callers must keep the returned root, since it may be a new
 * object or null.
 */
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>Edits of a JSON tree by relative path, with the tree's rule that empty objects do not exist.</summary>
internal static class JsonTree
{
    public static JsonNode? Get(JsonNode? root, string relative)
    {
        // Needed because splitting an empty string gives one empty key, not zero keys.
        if (relative.Length == 0) return root;
        var node = root;
        foreach (var key in relative.Split('/'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(key, out node)) return null;
        }
        return node;
    }

    /// <summary>Returns the new root after putting <paramref name="value"/> (null removes) at the relative path.</summary>
    public static JsonNode? Set(JsonNode? root, string relative, JsonNode? value)
    {
        value = Normalize(value);
        if (relative.Length == 0) return value;
        var keys = relative.Split('/');
        if (value is null)
        {
            Remove(root, keys, 0);
            return Normalize(root);
        }
        // A missing or plain-value root gives way to an object; the loop below does the same for
        // each step on the path.
        if (root is not JsonObject top) root = top = new JsonObject();
        var obj = top;
        for (var i = 0; i < keys.Length - 1; i++)
        {
            if (obj[keys[i]] is not JsonObject next)
            {
                next = new JsonObject();
                obj[keys[i]] = next;
            }
            obj = next;
        }
        obj[keys[^1]] = value;
        return root;
    }

    private static void Remove(JsonNode? node, string[] keys, int index)
    {
        if (node is not JsonObject obj) return;
        if (index == keys.Length - 1) { obj.Remove(keys[index]); return; }
        if (!obj.TryGetPropertyValue(keys[index], out var child)) return;
        Remove(child, keys, index + 1);
        // Prunes on the way back up: removing a/b from {"a":{"b":1}} empties a, which goes too,
        // and Set then returns null.
        if (child is JsonObject { Count: 0 }) obj.Remove(keys[index]);
    }

    private static JsonNode? Normalize(JsonNode? node) => node is JsonObject { Count: 0 } ? null : node;
}
