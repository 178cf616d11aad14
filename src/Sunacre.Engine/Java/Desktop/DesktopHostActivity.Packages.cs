using System.Text.Json;

namespace Sunacre.Engine;

public sealed partial class DesktopHostActivity
{
    /// <summary>The downloader of downAndInstallApk; the framework may put its own here.</summary>
    public static IPackageDownloader PackageDownloader { get; set; } = new HttpPackageDownloader();

    private void AddPackages()
    {
        var packageManager = PackageManager();
        Method("getPackageManager", a => { a.Expect(0); return packageManager; });
        Method("InstallApk", a => RecordInstall(a.Expect(1).Str(0)));
        Method("GetApkInfo", a => ApkInfo(a.Expect(1).Str(0)));
        Method("GetAppName", a => HostProfile.Apps.FirstOrDefault(p => p.PackageName == a.Expect(1).Str(0))?.Label ?? "");
        Method("GetInstallAppList", a =>
        {
            a.Expect(0);
            return JsonSerializer.Serialize(HostProfile.Apps.Where(p => !p.System).Select(p => p.PackageName));
        });
        Method("downAndInstallApk", a => DownloadAndInstall(a.Expect(3).Str(0), a.Str(1), a.Str(2)));
    }

    /// <summary>"file name|size in bytes"; empty for a path that is no file.</summary>
    private static string ApkInfo(string? path) =>
        path is not null && File.Exists(path) ? Path.GetFileName(path) + "|" + new FileInfo(path).Length : "";

    private void DownloadAndInstall(string? url, string? progressReply, string? errorReply)
    {
        var name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.AbsolutePath) : "";
        if (name is "" or "." or "..") name = "package.apk";
        var destination = Path.Combine(Application.DataFolder, "Android", "apks", name);
        Thread.Run(() =>
        {
            if (url is null)
            {
                Reply(errorReply, "no address");
                return;
            }
            var lastPercent = -1L;
            var failure = PackageDownloader.Download(url, destination, (received, total) =>
            {
                // One report per percent, as the phone's notification does.
                var percent = total > 0 ? received * 100 / total : -1;
                if (percent == lastPercent && total > 0) return;
                lastPercent = percent;
                Reply(progressReply, received + "|" + total);
            });
            if (failure is not null)
            {
                Log.Warning($"Desktop host: package download {url} failed: {failure}");
                Reply(errorReply, failure);
                return;
            }
            RecordInstall(destination);
        });
    }

    private static JavaInstance PackageManager() =>
        new JavaInstance("android.content.pm.PackageManager")
            .Method("getLaunchIntentForPackage", a =>
            {
                var package = a.Expect(1).Str(0);
                return HostProfile.Apps.Any(p => p.PackageName == package && p.Launchable)
                    ? new JavaInstance("android.content.Intent") { Tag = package } : null;
            })
            .Method("getInstalledPackages", a =>
            {
                a.Expect(1).Int(0);
                var infos = HostProfile.Apps.Select(PackageInfo).ToArray();
                return new JavaInstance("java.util.ArrayList").Method("toArray", _ => infos);
            })
            .Method("getApplicationLabel", a =>
            {
                var label = a.Expect(1).Obj(0)?.Tag as string ?? "";
                return new JavaInstance("java.lang.String").Method("toString", _ => label);
            });

    private static JavaInstance PackageInfo(InstalledApp app) =>
        new JavaInstance("android.content.pm.PackageInfo")
            .Field("packageName", app.PackageName)
            .Field("applicationInfo", new JavaInstance("android.content.pm.ApplicationInfo") { Tag = app.Label }
                .Field("flags", app.System ? DesktopAndroid.FlagSystem : 0));
}
