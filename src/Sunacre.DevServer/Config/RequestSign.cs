using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sunacre.DevServer.Config;

/// <summary>The host's side of the request signature: the signing text made from the received values, and its check.</summary>
public static class RequestSign
{
    /// <summary>The signed members, in the order the signing text takes them.</summary>
    public static readonly string[] Keys = ["appVersion", "code", "deviceId", "deviceModel", "deviceType", "packageName", "timestamp"];

    /// <summary>"key=value&amp;" for every signed member, or null and the first member that is missing or of the wrong kind.</summary>
    public static string? SigningText(JsonElement body, out string? problem)
    {
        var text = new StringBuilder();
        foreach (var key in Keys)
        {
            if (!body.TryGetProperty(key, out var v)) { problem = $"\"{key}\" is missing"; return null; }
            var value = key == "timestamp"
                ? v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var ms) ? ms.ToString(System.Globalization.CultureInfo.InvariantCulture) : null
                : v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (value is null) { problem = $"\"{key}\" is not a {(key == "timestamp" ? "whole number" : "text")}"; return null; }
            text.Append(key).Append('=').Append(value).Append('&');
        }
        problem = null;
        return text.ToString();
    }

    public static bool Matches(string signingText, string key, string sign)
    {
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signingText + key)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sign));
    }
}
