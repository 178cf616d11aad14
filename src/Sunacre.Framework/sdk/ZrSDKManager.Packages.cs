using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

public partial class ZrSDKManager
{
    /// <summary>Where the album's pictures go: the phone's shared storage, DCIM/VaDodEz.</summary>
    public static string AlbumFolder => Path.Combine(Application.ExternalStorageFolder, "DCIM", "VaDodEz");

    /// <summary>Starts an installed app; the callback hears whether it had a launcher entry.</summary>
    public void OpenPackage(string pkgName, Action<bool>? luaCallBack)
    {
        var activity = MainActivity;
        JavaObject? packageManager = null, intent = null;
        try
        {
            packageManager = activity.Call<JavaObject>("getPackageManager");
            intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", pkgName);
            if (intent is not null)
            {
                activity.Call("startActivity", intent);
                luaCallBack?.Invoke(true);
            }
            else luaCallBack?.Invoke(false);
        }
        finally
        {
            intent?.Dispose();
            packageManager?.Dispose();
        }
    }

    /// <summary>"label|package" of every installed app that is not a system app; a failure ends the walk with what it has.</summary>
    public string[] GetAllApk()
    {
        var apps = new List<string>();
        try
        {
            using var packageManager = MainActivity.Call<JavaObject>("getPackageManager");
            using var list = packageManager.Call<JavaObject>("getInstalledPackages", 0);
            int flagSystem;
            using (var info = new JavaClass("android.content.pm.ApplicationInfo")) flagSystem = info.GetStatic<int>("FLAG_SYSTEM");
            foreach (var package in list.Call<JavaObject[]>("toArray"))
            {
                using (package)
                {
                    using var appInfo = package.Get<JavaObject>("applicationInfo");
                    if ((appInfo.Get<int>("flags") & flagSystem) != 0) continue;
                    var name = package.Get<string>("packageName");
                    using var label = packageManager.Call<JavaObject>("getApplicationLabel", appInfo);
                    apps.Add(label.Call<string>("toString") + "|" + name);
                }
            }
        }
        catch (Exception e) when (e is JavaException or NullReferenceException) { /* the walk ends; what was found stands */ }
        return apps.ToArray();
    }

    /// <summary>The host's description of every package file below the writable folder.</summary>
    public List<string> GetLocalApks()
    {
        var infos = new List<string>();
        if (!Directory.Exists(ZrAppConst.PersistentDataPath)) return infos;
        foreach (var file in Directory.EnumerateFiles(ZrAppConst.PersistentDataPath, "*.apk", SearchOption.AllDirectories))
            infos.Add(GetApkInfo(file));
        return infos;
    }

    /// <summary>Saves the texture as a PNG in the album and asks the media scanner to index it, whatever the outcome.</summary>
    public void SaveTextureToAlbum(Texture texture, string fileName, object callback)
    {
        ZrScriptCallback.Replace(ref onSaveImageToAlumCallBack, callback ?? throw new ArgumentNullException(nameof(callback)));
        var path = AlbumFolder + "/" + fileName;
        try
        {
            var png = texture.EncodeToPNG();
            Directory.CreateDirectory(AlbumFolder);
            if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..", StringComparison.Ordinal))
                throw new IOException($"'{fileName}' is not a file name");
            AtomicFile.WriteAllBytes(path, png);
            ZrScriptCallback.Call(callback, "保存图片成功");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error(e.Message);
            ZrScriptCallback.Call(callback, "保存图片失败");
        }
        try
        {
            using var scanner = new JavaObject("android.media.MediaScannerConnection", MainActivity, null);
            using var scannerClass = new JavaClass("android.media.MediaScannerConnection");
            scannerClass.CallStatic("scanFile", MainActivity, new object?[] { path }, null, null);
        }
        catch (JavaException) { /* logged by the bridge; the save's outcome stands */ }
    }
}
