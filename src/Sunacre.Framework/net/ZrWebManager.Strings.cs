using System.Text;

namespace ZrLogic;

public partial class ZrWebManager
{
    /// <summary>Base64 of the UTF-8 bytes of <paramref name="input"/>; the input itself when it cannot be encoded.</summary>
    public static string Base64Encode(string input)
    {
        try { return Convert.ToBase64String(Encoding.UTF8.GetBytes(input)); }
        catch (Exception e) when (e is ArgumentException or EncoderFallbackException) { return input; }
    }

    /// <summary>The UTF-8 text of the decoded <paramref name="input"/>; fails when it is not Base64, gives the input back when the bytes are not UTF-8.</summary>
    public static string Base64Decode(string input)
    {
        var bytes = Convert.FromBase64String(input);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return input; }
    }

    /// <summary>Escapes a whole URI: characters a URI may not hold are percent-encoded, reserved ones stay.</summary>
    public static string EncodeUrlString(string urlStr)
    {
        var sb = new StringBuilder(urlStr.Length);
        foreach (var b in Encoding.UTF8.GetBytes(urlStr))
        {
            var c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || UriKept.Contains(c))) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // The unreserved marks and the reserved characters of a URI.
    private const string UriKept = "-._~:/?#[]@!$&'()*+,;=";

    /// <summary>Escapes text for one URI component: everything but the unreserved characters, from UTF-8.</summary>
    public static string EscapeString(string stringToEscape) => Uri.EscapeDataString(stringToEscape);

    public static string UnescapeString(string stringToUnescape) => Uri.UnescapeDataString(stringToUnescape);
}
