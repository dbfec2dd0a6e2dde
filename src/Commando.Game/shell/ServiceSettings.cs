namespace Commando.Game.shell;

/// <summary>Addresses of the maker's service documents; a build setting, read from content/services.json.</summary>
/// <remarks>An empty address is no server: the documents are not fetched and the game keeps their defaults.</remarks>
public sealed record ServiceSettings
{
    /// <summary>Base address of the ad server; the menu-ad documents lie in its "catergoryxmls" folder.</summary>
    public string AdServer { get; set; } = "";

    /// <summary>Address of the common configuration document.</summary>
    public string AllCommonUrl { get; set; } = "";

    /// <summary>The ad networks' ids and what the simulated networks do.</summary>
    public AdSettings Ads { get; set; } = new();

    /// <summary>The link that sharing posts until the common document gives another.</summary>
    public string ShareUrl { get; set; } = "https://commando-game.example/";

    /// <summary>The same settings with both documents on another server, keeping their paths.</summary>
    public ServiceSettings OnServer(string server)
    {
        var root = server.EndsWith('/') ? server : server + "/";
        return this with { AdServer = root, AllCommonUrl = root + CommonDocumentPath };
    }

    /// <summary>Where the common document lies on the ad server.</summary>
    public const string CommonDocumentPath = "ads2018/allcomman.xml";

    public const string FileName = "services.json";

    public static ServiceSettings Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static ServiceSettings? Load(ContentSource source, ContentProblems found) =>
        ContentFile.Read<ServiceSettings>(source, FileName, found, Check);

    private static List<string> Check(ServiceSettings s)
    {
        var problems = new List<string>();
        if (s.AdServer.Length > 0) CheckUrl(s.AdServer, "adServer", problems);
        if (s.AllCommonUrl.Length > 0) CheckUrl(s.AllCommonUrl, "allCommonUrl", problems);
        CheckUrl(s.ShareUrl, "shareUrl", problems);
        s.Ads.Check(problems);
        return problems;
    }

    internal static void CheckUrl(string value, string field, List<string> problems)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            problems.Add($"{field} must be an http or https address, not '{value}'");
    }

    /// <summary>The menu-ad document of a category; null for a value outside the list or without a server.</summary>
    public string? MenuAdUrlFor(GameCategory category)
    {
        if (AdServer.Length == 0) return null;
        var file = category switch
        {
            GameCategory.Driving => "Driving.xml",
            GameCategory.Simulation => "Simulation.xml",
            GameCategory.Action => "Action.xml",
            GameCategory.Racing => "Racing.xml",
            GameCategory.Casual => "Casual.xml",
            GameCategory.Tapping => "Tapping.xml",
            GameCategory.Match3 => "Match3.xml",
            GameCategory.Other => "Innovative.xml",
            _ => null,
        };
        return file is null ? null : AdServer.TrimEnd('/') + "/catergoryxmls/" + file;
    }
}
