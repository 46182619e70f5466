namespace Sdks;

/// <summary>The kinds of advert the network serves.</summary>
public enum AdFormat { Banner, Interstitial, RewardedVideo }

/// <summary>Where a banner sits in the window.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>A banner's size in density-independent points (a phone is about 360 points wide).</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The standard phone banner, 320 x 50 points.</summary>
    public static readonly BannerSize Standard = new(320, 50);
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError
{
    public const int NoFill = 509;
    public const int NotReady = 520;
    public const int ShowFailed = 1022;

    public AdError(int code, string description)
    {
        Code = code;
        Description = description;
    }

    public int Code { get; }
    public string Description { get; }

    public override string ToString() => Code + ": " + Description;
}

/// <summary>The placement a rewarded video was shown for and the reward it pays.</summary>
public sealed class AdPlacement
{
    public AdPlacement(string name, string rewardName, int rewardAmount)
    {
        Name = name;
        RewardName = rewardName;
        RewardAmount = rewardAmount;
    }

    public string Name { get; }
    public string RewardName { get; }
    public int RewardAmount { get; }
}

/// <summary>How the offline network behaves; read at each request, so a change applies to the next one.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Chance (0 to 1) that a load finds an advert.</summary>
    public float FillRate = 1f;
    /// <summary>Seconds from a load request to its outcome.</summary>
    public float LoadDelay = 1f;
    /// <summary>Seconds a rewarded video plays before it pays.</summary>
    public float VideoLength = 15f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay = 3f;
    /// <summary>Seconds before a rewarded video that found no fill is requested again.</summary>
    public float RewardedRetryDelay = 10f;
    /// <summary>Seed of the network's own fill draws (kept apart from the game's random source).</summary>
    public int Seed = 1;
}
