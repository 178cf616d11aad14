/*
 * Forwards ad statistics from scripts to the implementation that InitSDK creates and stores in
 * uroiStatsSdk.
 */
namespace UROIStatsSdk;

public interface IUROIStatsSdk
{
    void InitSDK(string appId);
    /// <summary>
    /// All nine values are texts, the price included, so the compiler cannot notice swapped
    /// arguments. Keep this order in step with the static method and both implementations.
    /// </summary>
    void AdEvent(string event_id_cp, string ad_placement_id, string ad_operate, string ad_adn, string ad_union_type, string ad_price,
        string statisticssdk_first_channel, string statisticssdk_second_channel, string ad_type);
}

/// <summary>The UROI ad-statistics SDK for the scripts; <see cref="AdEvent"/> before <see cref="InitSDK"/> is a null-reference error.</summary>
public static class UROIStatsSdk
{
    public static IUROIStatsSdk? uroiStatsSdk;

    public static void InitSDK(string appId)
    {
        // Stored before it is started, so AdEvent has a target from here on; calling InitSDK again
        // replaces the instance.
        uroiStatsSdk = new UROIStatsSdkAndroidImpl();
        uroiStatsSdk.InitSDK(appId);
    }

    public static void AdEvent(string event_id_cp, string ad_placement_id, string ad_operate, string ad_adn, string ad_union_type, string ad_price,
        string statisticssdk_first_channel, string statisticssdk_second_channel, string ad_type) =>
        uroiStatsSdk!.AdEvent(event_id_cp, ad_placement_id, ad_operate, ad_adn, ad_union_type, ad_price, statisticssdk_first_channel, statisticssdk_second_channel, ad_type);
}
