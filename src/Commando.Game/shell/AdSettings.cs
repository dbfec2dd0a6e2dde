using Commando.Engine.Outside;

namespace Commando.Game.shell;

/// <summary>The ad networks' ids and what the simulated networks do; the "ads" section of content/services.json.</summary>
public sealed record AdSettings
{
    /// <summary>IronSource application key: 8 hexadecimal characters.</summary>
    public string IronSourceAppKey { get; set; } = "5151ad00";

    /// <summary>AdMob application id, given to its initialisation.</summary>
    public string AdmobAppId { get; set; } = "simulated-admob-app";

    /// <summary>AdMob interstitial unit.</summary>
    public string AdmobInterstitialUnit { get; set; } = "simulated-admob-interstitial";

    /// <summary>AdMob rewarded-video unit.</summary>
    public string AdmobRewardedUnit { get; set; } = "simulated-admob-rewarded";

    /// <summary>The third network's game id.</summary>
    public string ThirdGameId { get; set; } = "simulated-third-game";

    /// <summary>Seconds a simulated rewarded video runs.</summary>
    [Limits(0, 600, "seconds", AboveMin = true)] public float VideoSeconds { get; set; } = 5f;

    /// <summary>IronSource sends its reward after its close, so the lost-reward case can be seen.</summary>
    public bool IronSourceRewardAfterClose { get; set; }

    /// <summary>By network ("ironsource", "admob", "third") and kind ("interstitial", "rewarded"); missing ones fill after 1 s.</summary>
    [Entries(0, 3)] public Dictionary<string, Dictionary<string, AdBehaviourSetting>> Networks { get; set; } = new();

    public void Check(List<string> problems)
    {
        if (IronSourceAppKey.Length != 8 || !IronSourceAppKey.All(Uri.IsHexDigit))
            problems.Add($"ads.ironSourceAppKey must be 8 hexadecimal characters, not '{IronSourceAppKey}'");
        foreach (var (field, value) in new[]
                 {
                     ("admobAppId", AdmobAppId), ("admobInterstitialUnit", AdmobInterstitialUnit),
                     ("admobRewardedUnit", AdmobRewardedUnit), ("thirdGameId", ThirdGameId),
                 })
            if (string.IsNullOrWhiteSpace(value)) problems.Add($"ads.{field} is empty");
        if (!float.IsFinite(VideoSeconds) || VideoSeconds <= 0 || VideoSeconds > 600)
            problems.Add($"ads.videoSeconds is {VideoSeconds}; a video runs more than 0 and at most 600 seconds");
        foreach (var (network, kinds) in Networks)
        {
            if (Array.IndexOf(AdSetup.Networks, network) < 0) problems.Add($"ads.networks has '{network}'; networks are ironsource, admob and third");
            foreach (var (kind, b) in kinds)
            {
                if (kind is not ("interstitial" or "rewarded")) problems.Add($"ads.networks.{network} has '{kind}'; kinds are interstitial and rewarded");
                if (b.Mode is not ("fill" or "nofill" or "fail")) problems.Add($"ads.networks.{network}.{kind}.mode is '{b.Mode}'; modes are fill, nofill and fail");
                if (!float.IsFinite(b.LoadSeconds) || b.LoadSeconds < 0 || b.LoadSeconds > 60)
                    problems.Add($"ads.networks.{network}.{kind}.loadSeconds is {b.LoadSeconds}; 0 to 60 seconds");
            }
        }
    }

    /// <summary>The simulated networks' set-up these settings describe.</summary>
    public AdSetup ToSetup()
    {
        var setup = new AdSetup { VideoSeconds = VideoSeconds, IronSourceRewardAfterClose = IronSourceRewardAfterClose };
        foreach (var (network, kinds) in Networks)
            foreach (var (kind, b) in kinds)
                setup[network, kind == "rewarded" ? AdKind.Rewarded : AdKind.Interstitial] = new AdBehaviour(
                    b.Mode switch { "nofill" => AdFill.NoFill, "fail" => AdFill.Fail, _ => AdFill.Fill }, b.LoadSeconds, b.NeedsNetwork);
        return setup;
    }
}

/// <summary>How one simulated network behaves for one kind of ad.</summary>
public sealed record AdBehaviourSetting
{
    /// <summary>"fill", "nofill" (the load fails) or "fail" (the show fails).</summary>
    public string Mode { get; set; } = "fill";

    /// <summary>Seconds of real time a load takes.</summary>
    [Limits(0, 60, "seconds")] public float LoadSeconds { get; set; } = 1f;

    /// <summary>A load fails while the network is unreachable.</summary>
    public bool NeedsNetwork { get; set; } = true;
}
