namespace Game.Platform;

/// <summary>The advertising networks the host can be told to start.</summary>
public enum AdsType
{
    KO_HEYZAP_ADS = 0,
    KO_MARLIN_ADS = 1,
    KO_IRONSOURCE_ADS = 2,
    KO_BYTEDANCEUNION_ADS = 3,
    KO_TOBRA_ADS = 4,
    KO_GDTMOB_ADS = 5,
}

public enum TapticImpactType
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

/// <summary>
/// The store or publisher distribution of the build. The names are also the channel's text
/// form (sent to the promotion server by name); <see cref="none"/> means no channel.
/// </summary>
public enum Channel
{
    none = 0,
    ios_appstore = 1,
    ios_trenza = 2,
    android_googleplay = 3,
    android_polvane = 4,
    android_trenza = 5,
    android_pure = 6,
    android_huawei = 7,
}

public enum GAProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}
