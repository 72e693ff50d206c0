using Platform.Content;

namespace Platform.Ads;

/// <summary>
/// How the simulated advertising network behaves (settings asset "AdSimulatorSettings"): how often a load is
/// filled, how long loads take, which failure messages it gives, and how the rewarded "video" runs.
/// </summary>
[Serializable]
public sealed class AdSimulatorSettings
{
    public const string ResourceName = "AdSimulatorSettings";

    /// <summary>Share of loads that succeed, 0..1.</summary>
    public float fillRate = 1f;
    /// <summary>Seconds from a load request to its loaded or failed event, per kind.</summary>
    public float bannerLatency = 0.5f;
    public float interstitialLatency = 1f;
    public float rewardedLatency = 1.5f;
    /// <summary>Messages of unfilled loads, used in turn.</summary>
    public List<string> failureMessages = ["No advert available to show."];
    /// <summary>Message of a load before the service was initialised or without a unit identifier.</summary>
    public string notInitialisedMessage = "The advertising service is not initialised.";
    public string missingUnitMessage = "The advert unit identifier is empty.";
    /// <summary>Message of a rewarded advert shown before it loaded.</summary>
    public string notReadyMessage = "The rewarded advert is not ready.";
    /// <summary>Length of the rewarded "video" in seconds; the reward is earned when it has run to the end.</summary>
    public float rewardedVideoSeconds = 5f;
    public string rewardType = "coins";
    public double rewardAmount = 10;
    /// <summary>Seed of the fill decisions; below 0 a different seed each start.</summary>
    public int randomSeed = -1;

    /// <summary>The asset, or the defaults above when it is missing or unreadable (logged).</summary>
    public static AdSimulatorSettings Load() => Resources.LoadAsset<AdSimulatorSettings>(ResourceName) ?? new AdSimulatorSettings();
}

/// <summary>
/// Identifiers given to the advertising service (configuration asset "AdvertIdentifiers"): the application
/// identifier and one unit identifier per advert kind. Never written into code.
/// </summary>
[Serializable]
public sealed class AdvertIdentifiers
{
    public const string ResourceName = "AdvertIdentifiers";

    public string applicationId = "";
    public string bannerUnitId = "";
    public string interstitialUnitId = "";
    public string rewardedUnitId = "";

    /// <summary>The asset; when it is missing all identifiers are empty (logged), so loads fail visibly.</summary>
    public static AdvertIdentifiers Load()
    {
        var ids = Resources.LoadAsset<AdvertIdentifiers>(ResourceName);
        if (ids is null)
        {
            Log.Error($"Advert identifiers asset '{ResourceName}' is missing; adverts will not load.");
            return new AdvertIdentifiers();
        }
        return ids;
    }
}
