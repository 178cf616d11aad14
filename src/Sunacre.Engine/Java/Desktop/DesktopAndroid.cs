namespace Sunacre.Engine;

/// <summary>The Android platform classes the game reaches besides its own: the Java player, maps, the media scanner.</summary>
internal static class DesktopAndroid
{
    /// <summary>ApplicationInfo.FLAG_SYSTEM.</summary>
    public const int FlagSystem = 1;

    public static void Install()
    {
        var activity = new DesktopHostActivity();
        JavaBridge.Register(new JavaStandIn(JavaBridge.PlayerClass).Field(JavaBridge.CurrentActivityField, activity));
        JavaBridge.Register(new JavaStandIn("android.content.pm.ApplicationInfo").Field("FLAG_SYSTEM", FlagSystem));
        JavaBridge.Register(new JavaStandIn("android.media.MediaScannerConnection")
            .Constructor(a => new JavaInstance("android.media.MediaScannerConnection"))
            .Method("scanFile", a =>
            {
                a.Expect(4);
                if (a[1] is not object?[] paths) throw new JavaException("java.lang.IllegalArgumentException: scanFile needs an array of paths");
                Log.Info("Desktop media scanner: " + string.Join(", ", paths));
            }));
        JavaBridge.Register(new JavaStandIn("java.util.HashMap").Constructor(_ => NewMap()));
    }

    /// <summary>A map whose entries, in the order put, are its <see cref="JavaInstance.Tag"/> (a list of key and value).</summary>
    private static JavaInstance NewMap()
    {
        var entries = new List<KeyValuePair<string?, object?>>();
        var map = new JavaInstance("java.util.HashMap") { Tag = entries };
        map.Method("put", a =>
        {
            var key = a.Expect(2).Str(0);
            var at = entries.FindIndex(e => e.Key == key);
            var entry = new KeyValuePair<string?, object?>(key, a[1]);
            if (at >= 0) entries[at] = entry;
            else entries.Add(entry);
        });
        map.Method("size", _ => entries.Count);
        return map;
    }
}
