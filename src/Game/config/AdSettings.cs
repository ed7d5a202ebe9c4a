namespace Brunela.Game.Config;

/// <summary>
/// The advertising account's build-time settings: one ad unit per format (our publisher prefix, a
/// 16-digit publisher number, a slash, a 10-digit unit number), the test device and the one
/// targeting keyword of the standard requests.
/// </summary>
public static class AdSettings
{
    public const string BANNER_AD_UNIT_ID = "cvp-app-pub-4718290365112807/2093748516";
    public const string INTERSTITIAL_AD_UNIT_ID = "cvp-app-pub-4718290365112807/8810265349";
    /// <summary>Rewarded video; it belongs to a second publisher number of the account.</summary>
    public const string REWARDED_AD_UNIT_ID = "cvp-app-pub-9036614482750193/5527019384";
    public const string APP_OPEN_AD_UNIT_ID = "cvp-app-pub-4718290365112807/6641083927";

    /// <summary>The second entry of the test-device list (after the simulator's marker).</summary>
    public const string TEST_DEVICE_ID = "3f9c2a71e0b84d5f96a1c7e2b0d43f8a5e6c91b7";

    /// <summary>The only keyword of every banner, interstitial and rewarded request.</summary>
    public const string AD_KEYWORD = "arcade";
}
