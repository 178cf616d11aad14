using Sunacre.Engine;
using ZrUpdate;

namespace ZrLogic;

/// <summary>
/// The host's package download on the desktop, done by the hot update's threaded downloader: the host's thread
/// starts it and follows its progress until it finishes.
/// </summary>
internal sealed class ZrHostPackageDownloader : IPackageDownloader
{
    private static readonly TimeSpan Look = TimeSpan.FromMilliseconds(100);

    public string? Download(string url, string destination, Action<long, long> progress)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var downloader = new ZrThreadDownloader();
        // The downloader asks for its address followed by the file's name.
        var cut = url.LastIndexOf('/') + 1;
        downloader.Init(url[cut..], url[..cut], destination, null, null, null);
        downloader.Start();
        long reported = -1;
        while (downloader.downLoadState != ZrDownloadState.Finished)
        {
            ZrThreadDownloader.Changed.WaitOne(Look);
            Report();
        }
        Report();
        return downloader.isSuccess ? null : downloader.errorMsg is { Length: > 0 } why ? why : "the download failed";

        void Report()
        {
            var received = downloader.bytesSize;
            if (received == reported || received == 0) return;
            reported = received;
            progress(received, downloader.totalByteSize > 0 ? downloader.totalByteSize : -1);
        }
    }
}
