/*
 * Names the text values that scripts pass to UROIStatsSdk.AdEvent. Operate, ADN, union type and
 * first channel values are looked up as Java constants by that exact text, so their spelling and
 * case must not change.
 */
namespace UROIStatsSdk;

/// <summary>The operations of an ad event (constant names of the SDK's enumeration).</summary>
public static class EnumOperate
{
    public const string ad_show = "ad_show", ad_click = "ad_click";
}

public static class EnumAdType
{
    /// <summary>
    /// Here the constant's name and its text differ: TYPE_SPLASH gives "splash". The text is sent
    /// to the builder as it is, with no constant looked up.
    /// </summary>
    public const string TYPE_SPLASH = "splash", TYPE_FLOW = "flow", TYPE_REWARDED = "rewarded", TYPE_INTERSTITIAL = "interstitial",
        TYPE_BANNER = "banner", TYPE_OTHER = "other";
}

public static class EnumADN
{
    public const string facebook = "facebook", admob = "admob", gdt = "gdt", bytedance_pangle = "bytedance_pangle", baidu = "baidu",
        tanx = "tanx", quick_worker = "quick_worker", other = "other";
}

public static class EnumChannel
{
    public const string gdt = "gdt", baidu = "baidu", bytedance_local = "bytedance_local", bytedance_pangle = "bytedance_pangle",
        app_store = "app_store", other = "other";
}

public static class EnumUnionType
{
    public const string bidding = "bidding", waterfall_floor = "waterfall_floor", waterfall_target = "waterfall_target",
        weekly_avg_cpm = "weekly_avg_cpm", unknown_price = "unknown_price";
}
