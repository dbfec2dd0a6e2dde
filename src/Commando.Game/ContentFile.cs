using System.Text.Json;

namespace Commando.Game;

/// <summary>A shipped content file that is missing or broken; the message names the file and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>Reads the JSON files of the content folder into their loader types, and checks them.</summary>
public static class ContentFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(allowIntegerValues: false) },
    };

    public static T Load<T>(string contentDir, string fileName) where T : class
    {
        var path = Path.Combine(contentDir, fileName);
        if (!File.Exists(path)) throw new ContentException($"content/{fileName} is missing (looked in {contentDir})");
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<T>(stream, Options) ?? throw new ContentException($"content/{fileName} is empty");
        }
        catch (JsonException e)
        {
            var where = e.Path is null ? "" : $" at {e.Path}";
            throw new ContentException($"content/{fileName} is broken{where}: {e.Message}");
        }
    }

    /// <summary>Throws with every problem at once, so one run shows all that needs fixing.</summary>
    public static void Require(string fileName, IReadOnlyList<string> problems)
    {
        if (problems.Count > 0)
            throw new ContentException($"content/{fileName}: " + string.Join("; ", problems));
    }
}
