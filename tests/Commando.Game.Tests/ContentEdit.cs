using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Commando.Game.Tests;

/// <summary>A shipped content file with values set at paths like "kinds/grunt/accuracy", served from memory.</summary>
/// <remarks>Edits go through the JSON, not the file's text, so a test does not break when a designer reformats the file.</remarks>
internal sealed class ContentEdit(string file)
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly JsonNode root = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", file)), documentOptions: Lenient)!;

    public ContentEdit Set(string path, JsonNode? value)
    {
        var (parent, last) = Walk(path);
        if (int.TryParse(last, out var i)) parent.AsArray()[i] = value;
        else parent.AsObject()[last] = value;
        return this;
    }

    /// <summary>Gives the member at the path another name, keeping its value.</summary>
    public ContentEdit Rename(string path, string name)
    {
        var (parent, last) = Walk(path);
        var map = parent.AsObject();
        var value = map[last];
        map.Remove(last);
        map[name] = value;
        return this;
    }

    public ContentEdit Remove(string path)
    {
        var (parent, last) = Walk(path);
        parent.AsObject().Remove(last);
        return this;
    }

    public ContentSource Source => ContentSource.Memory(new Dictionary<string, byte[]> { [file] = Encoding.UTF8.GetBytes(root.ToJsonString()) });

    private (JsonNode Parent, string Last) Walk(string path)
    {
        var parts = path.Split('/');
        var node = root;
        foreach (var p in parts[..^1]) node = int.TryParse(p, out var i) ? node[i]! : node[p]!;
        return (node, parts[^1]);
    }
}
