namespace MergeBox;

/// <summary>Advert placements and the remote keys that tune how often interstitials appear.</summary>
public static class AdsIDs
{
    public static readonly string InterstitialID = "DefaultInterstitial";
    public static readonly string BannerID = "DefaultBanner";
    public static readonly string RewardedID = "DefaultRewardedVideo";
    /// <summary>A second rewarded placement; nothing requests it.</summary>
    public static readonly string RewardedID2 = "Turn_Complete";
    /// <summary>Percent chance of an interstitial once 50 balls have been used.</summary>
    public static readonly string Ball50Probability = "Ball50AdProbability";
    /// <summary>Percent chance of an interstitial at a level-up.</summary>
    public static readonly string PlayerLevelUpProbability = "PlayerLevelUpAdProbability";
    /// <summary>Percent chance of an interstitial when the player declines a rewarded offer.</summary>
    public static readonly string CancelClearProbability = "CancelClearProbability";
}
