namespace Commando.Game.services;

/// <summary>Receives whether a rewarded video was watched to the end.</summary>
public delegate void RewardVideoCallback(bool isRewarded);

public sealed partial class AdManager
{
    /// <summary>True when the network is reachable over the carrier's data network or a local network.</summary>
    public bool isWifi_OR_Data_Availble => Runtime.NetworkReachable;
}
