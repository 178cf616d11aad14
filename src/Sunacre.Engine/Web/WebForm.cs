using System.Net.Http.Headers;

namespace Sunacre.Engine;

/// <summary>
/// The fields of a form to post. Text fields alone go as a URL-encoded form; a form with a file part goes as
/// multipart form data.
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType)> fields = [];

    public int Count => fields.Count;
    public bool HasFiles => fields.Exists(f => f.Bytes is not null);

    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        fields.Add((fieldName, value ?? "", null, null, null));
    }

    /// <summary>A file part; without a file name the part is named after the field.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        fields.Add((fieldName, null, contents, fileName ?? fieldName, mimeType ?? "application/octet-stream"));
    }

    /// <summary>The body; made afresh for each send (a redirect sends it again).</summary>
    internal HttpContent ToContent()
    {
        if (!HasFiles)
            return new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Text!)));
        var multipart = new MultipartFormDataContent();
        foreach (var f in fields)
        {
            if (f.Bytes is null) { multipart.Add(new StringContent(f.Text!), f.Name); continue; }
            var part = new ByteArrayContent(f.Bytes);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.MimeType!);
            multipart.Add(part, f.Name, f.FileName!);
        }
        return multipart;
    }
}
