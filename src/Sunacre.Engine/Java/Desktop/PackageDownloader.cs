namespace Sunacre.Engine;

/// <summary>
/// Fetches an application package for the host's download-and-install. The framework puts its own downloader
/// here when it has one; the built-in one streams the file with the platform's HTTP client on the caller's thread.
/// </summary>
public interface IPackageDownloader
{
    /// <summary>Downloads to <paramref name="destination"/>, reporting (received, total; -1 unknown); null or a reason when done.</summary>
    string? Download(string url, string destination, Action<long, long> progress);
}

internal sealed class HttpPackageDownloader : IPackageDownloader
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromMinutes(10) };

    public string? Download(string url, string destination, Action<long, long> progress)
    {
        var partial = destination + ".tmp";
        try
        {
            using var response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) return $"HTTP {(int)response.StatusCode}";
            var total = response.Content.Headers.ContentLength ?? -1;
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            using (var body = response.Content.ReadAsStream())
            using (var file = File.Create(partial))
            {
                var buffer = new byte[64 * 1024];
                long received = 0;
                int n;
                while ((n = body.Read(buffer)) > 0)
                {
                    file.Write(buffer, 0, n);
                    received += n;
                    progress(received, total);
                }
                if (total >= 0 && received != total) return $"the download ended after {received} of {total} bytes";
            }
            File.Move(partial, destination, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            try { File.Delete(partial); } catch (IOException) { }
            return e.Message;
        }
    }
}
