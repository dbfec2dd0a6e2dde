using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The maker's four social pages and the social panel's rewards, read from content/social.json.</summary>
public sealed record SocialSettings
{
    public const string FileName = "social.json";

    /// <summary>The maker's Facebook page.</summary>
    public string FacebookLink { get; set; } = "";
    /// <summary>The maker's YouTube channel feed.</summary>
    public string YoutubeLink { get; set; } = "";
    /// <summary>The maker's Twitter account.</summary>
    public string TwitterLink { get; set; } = "";
    /// <summary>The maker's Instagram account.</summary>
    public string InstagramLink { get; set; } = "";

    /// <summary>Coins the social panel's Facebook button pays.</summary>
    [Limits(0, 100000, "coins")] public int FbRewardCoins { get; set; }
    /// <summary>Coins the social panel's YouTube button pays.</summary>
    [Limits(0, 100000, "coins")] public int YoutubeRewardCoins { get; set; }
    /// <summary>Coins the social panel's Twitter button pays.</summary>
    [Limits(0, 100000, "coins")] public int TwitterRewardCoins { get; set; }
    /// <summary>Coins the social panel's Instagram button pays.</summary>
    [Limits(0, 100000, "coins")] public int InstagramRewardCoins { get; set; }

    public static SocialSettings Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

    public static SocialSettings? Load(ContentSource source, ContentProblems problems) =>
        ContentFile.Read<SocialSettings>(source, FileName, problems, Check);

    private static List<string> Check(SocialSettings s)
    {
        var problems = new List<string>();
        ServiceSettings.CheckUrl(s.FacebookLink, "facebookLink", problems);
        ServiceSettings.CheckUrl(s.YoutubeLink, "youtubeLink", problems);
        ServiceSettings.CheckUrl(s.TwitterLink, "twitterLink", problems);
        ServiceSettings.CheckUrl(s.InstagramLink, "instagramLink", problems);
        return problems;
    }
}
