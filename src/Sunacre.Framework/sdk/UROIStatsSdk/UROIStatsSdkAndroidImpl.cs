/*
 * Turns the nine texts of an ad event into a Java event object and sends it, or in the default
 * class logs them. AdEvent feeds a Java builder step by step, replacing four of the texts with
 * constants read from Java enumerations, then builds the event and passes it to onAdEvent. The
 * local function Keep records each Java object on the way, so that the finally block can release
 * them together. InitSDK must come first, as it gives the SDK its context and app id.
 */
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace UROIStatsSdk;

/// <summary>UROI through the Java bridge: the four enumerated arguments are constant names of the SDK's enumerations.</summary>
public sealed class UROIStatsSdkAndroidImpl : IUROIStatsSdk
{
    /// <summary>
    /// Ends in a dollar sign because the enumerations are nested in UROIAdEnum: adding "ADN" gives
    /// the Java runtime name of the inner class.
    /// </summary>
    private const string Enums = "com.bytedance.uroi.sdk.stats.sdk.ad.enums.UROIAdEnum$";
    private static JavaClass? sdk, operate, adn, unionType, channel;

    public static JavaObject Context => ZrSDKManager.MainActivity;
    public static JavaClass UROIStatsSdk => ZrJava.Class(ref sdk, "com.bytedance.uroi.sdk.stats.UROIStatsSdk");
    public static JavaClass Operate => ZrJava.Class(ref operate, Enums + "Operate");
    public static JavaClass ADN => ZrJava.Class(ref adn, Enums + "ADN");
    public static JavaClass UnionType => ZrJava.Class(ref unionType, Enums + "UnionType");
    public static JavaClass Channel => ZrJava.Class(ref channel, Enums + "Channel");

    public void InitSDK(string appId)
    {
        ZrBaseLogger.LogFormat("UROIStatsSdkAndroidImpl.InitSDK:appId={0}", appId);
        UROIStatsSdk.CallStatic("init", Context, appId);
        UROIStatsSdk.CallStatic("openDebug", true);
    }

    public void AdEvent(string event_id_cp, string ad_placement_id, string ad_operate, string ad_adn, string ad_union_type, string ad_price,
        string statisticssdk_first_channel, string statisticssdk_second_channel, string ad_type)
    {
        ZrBaseLogger.LogFormat("UROIStatsSdkAndroidImpl.AdEvent:event_id_cp={0},ad_placement_id={1},ad_operate={2},ad_adn={3},ad_union_type={4},ad_price={5},statisticssdk_first_channel={6},statisticssdk_second_channel={7},ad_type={8}",
            event_id_cp, ad_placement_id, ad_operate, ad_adn, ad_union_type, ad_price, statisticssdk_first_channel, statisticssdk_second_channel, ad_type);
        // Filled by Keep. A complete event leaves 15 handles: the builder, nine step results, four
        // constants and the built event.
        var handles = new List<JavaObject>();
        try
        {
            var b = Keep(new JavaObject("com.bytedance.uroi.sdk.stats.sdk.ad.event.UROIAdEvent$Builder"));
            b = Keep(b.Call<JavaObject>("event_id_cp", event_id_cp));
            b = Keep(b.Call<JavaObject>("ad_placement_id", ad_placement_id));
            // The text picks a static field by name, so "ad_show" reads Operate.ad_show. The
            // constant is kept before the builder call runs, so it is released even if that call
            // fails.
            b = Keep(b.Call<JavaObject>("ad_operate", Keep(Operate.GetStatic<JavaObject>(ad_operate))));
            b = Keep(b.Call<JavaObject>("ad_adn", Keep(ADN.GetStatic<JavaObject>(ad_adn))));
            b = Keep(b.Call<JavaObject>("ad_union_type", Keep(UnionType.GetStatic<JavaObject>(ad_union_type))));
            b = Keep(b.Call<JavaObject>("ad_price", ad_price));
            // The first channel is a constant of the Channel enumeration, while the second, below,
            // is free text passed as given.
            b = Keep(b.Call<JavaObject>("statisticssdk_first_channel", Keep(Channel.GetStatic<JavaObject>(statisticssdk_first_channel))));
            b = Keep(b.Call<JavaObject>("statisticssdk_second_channel", statisticssdk_second_channel));
            b = Keep(b.Call<JavaObject>("ad_type", ad_type));
            UROIStatsSdk.CallStatic("onAdEvent", Keep(b.Call<JavaObject>("build")));
        }
        finally
        {
            // Runs after onAdEvent has returned or when a step has thrown; in that case the list
            // holds just the objects made so far.
            foreach (var h in handles) h.Dispose();
        }

        // Returns its argument, so it can wrap a call in place without a separate variable for
        // each object.
        JavaObject Keep(JavaObject o)
        {
            handles.Add(o);
            return o;
        }
    }
}

/// <summary>For builds without the Java SDK: the log line of each call.</summary>
public sealed class UROIStatsSdkDefaultImpl : IUROIStatsSdk
{
    public void InitSDK(string appId) => ZrBaseLogger.LogFormat("UROIStatsSdkDefaultImpl.InitSDK:appId={0}", appId);

    /// <summary>
    /// Looks up no constants, so a name unknown to the Java enumerations goes unnoticed here and
    /// just appears in the log.
    /// </summary>
    public void AdEvent(string event_id_cp, string ad_placement_id, string ad_operate, string ad_adn, string ad_union_type, string ad_price,
        string statisticssdk_first_channel, string statisticssdk_second_channel, string ad_type) =>
        ZrBaseLogger.LogFormat("UROIStatsSdkDefaultImpl.AdEvent:event_id_cp={0},ad_placement_id={1},ad_operate={2},ad_adn={3},ad_union_type={4},ad_price={5},statisticssdk_first_channel={6},statisticssdk_second_channel={7},ad_type={8}",
            event_id_cp, ad_placement_id, ad_operate, ad_adn, ad_union_type, ad_price, statisticssdk_first_channel, statisticssdk_second_channel, ad_type);
}
