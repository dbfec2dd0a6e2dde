using System.Globalization;
using System.Text.Json;
using Commando.Engine.Store;

namespace Commando.Engine.Outside;

/// <summary>One score posted to a leaderboard.</summary>
public sealed record PostedScore(long Score, DateTime At);

/// <summary>What the local online games service remembers: a sign-in succeeded before, unlocked achievements, scores.</summary>
/// <remarks>
/// Kept as <c>games-service.json</c> in the data folder and saved the way the progress is: a temporary file flushed
/// and renamed over the old one. A file that cannot be read is moved aside and the service starts fresh.
/// </remarks>
public sealed class GamesServiceState
{
    public const string FileName = "games-service.json";

    /// <summary>A file larger than this is not ours.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Scores kept per leaderboard, the best ones.</summary>
    public const int MaxScoresPerBoard = 50;

    public bool SignedInBefore { get; set; }

    /// <summary>Achievement id to the moment it was first unlocked, in UTC.</summary>
    public Dictionary<string, DateTime> Unlocked { get; } = new(StringComparer.Ordinal);

    /// <summary>Leaderboard id to its scores, best first.</summary>
    public Dictionary<string, List<PostedScore>> Scores { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a score to a board, keeping the best ones, best first.</summary>
    public void AddScore(string board, long score, DateTime at)
    {
        if (!Scores.TryGetValue(board, out var list)) Scores[board] = list = new List<PostedScore>();
        list.Add(new PostedScore(score, at));
        list.Sort(static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.At.CompareTo(b.At));
        if (list.Count > MaxScoresPerBoard) list.RemoveRange(MaxScoresPerBoard, list.Count - MaxScoresPerBoard);
    }

    private KeptFile? file;

    /// <summary>Reads the state from a file; a missing file is a fresh state, a broken one is moved aside.</summary>
    public static GamesServiceState Load(string path, DateTime now, Action<string> warn)
    {
        var file = new KeptFile(path, MaxFileBytes);
        file.TryOpen(now, static b => Parse(b), "the online games service starts signed out", out var state);
        foreach (var w in file.Warnings) warn(w);
        state ??= new GamesServiceState();
        state.file = file;
        return state;
    }

    /// <summary>Writes the state durably, keeping the file it replaces as the backup.</summary>
    public void Save(string path)
    {
        if (file is null || file.FilePath != path) file = new KeptFile(path, MaxFileBytes);
        file.Save(Serialize());
    }

    public static GamesServiceState Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 6 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var state = new GamesServiceState();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "signedInBefore":
                    state.SignedInBefore = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new FormatException("\"signedInBefore\" is not true or false"),
                    };
                    break;
                case "achievements":
                    foreach (var a in Object(p.Value, "achievements")) state.Unlocked[a.Name] = Moment(a.Value, "achievements." + a.Name);
                    break;
                case "scores":
                    foreach (var board in Object(p.Value, "scores"))
                    {
                        if (board.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"scores.{board.Name} is not a list");
                        foreach (var entry in board.Value.EnumerateArray())
                        {
                            if (entry.ValueKind != JsonValueKind.Object
                                || !entry.TryGetProperty("score", out var s) || !s.TryGetInt64(out var score)
                                || !entry.TryGetProperty("at", out var at))
                                throw new FormatException($"scores.{board.Name} holds an entry without a score and a time");
                            state.AddScore(board.Name, score, Moment(at, "scores." + board.Name));
                        }
                    }
                    break;
            }
        }
        return state;
    }

    private static JsonElement.ObjectEnumerator Object(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"\"{name}\" is not an object");

    private static DateTime Moment(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String
            && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
            return t;
        throw new FormatException($"{where} is not a time");
    }

    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("signedInBefore", SignedInBefore);
            w.WriteStartObject("achievements");
            foreach (var id in Unlocked.Keys.Order(StringComparer.Ordinal)) w.WriteString(id, Utc(Unlocked[id]));
            w.WriteEndObject();
            w.WriteStartObject("scores");
            foreach (var board in Scores.Keys.Order(StringComparer.Ordinal))
            {
                w.WriteStartArray(board);
                foreach (var s in Scores[board])
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", s.Score);
                    w.WriteString("at", Utc(s.At));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static string Utc(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
