/*
 * Handles the version-check request as a chain of tests: Handle executes whatever result Answer
 * returns, and Answer stops at the first test that fails. The body is read under a size bound and
 * parsed, then its members, time stamp and signature are checked, and only then is the published
 * state read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Sunacre.DevServer.Config;

/// <summary>
/// The version-check POST: a JSON body of the signed request parameters. Refusals are 4xx with
/// {"status":"error","message":...}; a signed request gets {"status":"ok","message":"","data":...} from the
/// published state, or status "error" with the reason when there is no usable state.
/// </summary>
internal sealed class VersionCheck(ConfigHostOptions options, PublishedState state, Action<string> log)
{
    public async Task Handle(HttpContext ctx) => await (await Answer(ctx)).ExecuteAsync(ctx);

    private async Task<IResult> Answer(HttpContext ctx)
    {
        var (body, refusal) = await ReadBody(ctx.Request);
        if (refusal is not null) return refusal;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // The clone outlives doc, which is disposed when this block ends; the uncloned element
            // would throw when read later.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { return Refuse(400, "the body is not JSON: " + e.Message); }
        if (root.ValueKind != JsonValueKind.Object) return Refuse(400, "the body is not a JSON object");
        if (!root.TryGetProperty("sign", out var signElement) || signElement.ValueKind != JsonValueKind.String || signElement.GetString()!.Length == 0)
            return Refuse(400, "\"sign\" is missing");
        var text = RequestSign.SigningText(root, out var problem);
        if (text is null) return Refuse(400, problem!);
        if (string.IsNullOrEmpty(options.SignKey)) return Refuse(403, "the host has no signing key to check \"sign\" with");

        // FromUnixTimeMilliseconds throws outside the years 1 to 9999, and a sender may put any
        // 64-bit number here, so the value is clamped first.
        var sent = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(root.GetProperty("timestamp").GetInt64(), -62135596800000L, 253402300799999L));
        var skew = (options.Clock.GetUtcNow() - sent).Duration();
        if (skew > options.ClockWindow)
            return Refuse(403, $"the time stamp is {(long)skew.TotalSeconds} s from the host's clock (more than {(long)options.ClockWindow.TotalSeconds} s): a replay or a wrong clock");
        if (!RequestSign.Matches(text, options.SignKey, signElement.GetString()!)) return Refuse(403, "wrong sign");

        var data = state.Current(out var why);
        if (data is null)
        {
            log($"configuration host: no published version to answer with ({state.Path}: {why})");
            // No status code is given, so this goes out as HTTP 200, unlike the refusals: the
            // request itself passed.
            return Results.Json(new JsonObject { ["status"] = "error", ["message"] = "no published version: " + why });
        }
        // Current returns a deep clone, which has no parent; a node that already has one cannot be
        // added to another object.
        return Results.Json(new JsonObject { ["status"] = "ok", ["message"] = "", ["data"] = data });
    }

    private async Task<(byte[] Body, IResult? Refusal)> ReadBody(HttpRequest request)
    {
        var max = options.MaxBodyBytes;
        // With no declared length the comparison with null is false, and the count in the loop
        // enforces the bound.
        if (request.ContentLength > max) return ([], Refuse(413, $"the body is larger than {max} bytes"));
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            var n = await request.Body.ReadAsync(chunk);
            if (n == 0) break;
            // Tested before the write, so with max 10000 and 8192 bytes held, 1808 more are kept
            // but 1809 are refused.
            if (buffer.Length + n > max) return ([], Refuse(413, $"the body is larger than {max} bytes"));
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0) return ([], Refuse(400, "the body is empty"));
        return (buffer.ToArray(), null);
    }

    private IResult Refuse(int status, string message)
    {
        log($"configuration host: version check refused ({status}): {message}");
        return Results.Json(new JsonObject { ["status"] = "error", ["message"] = message }, statusCode: status);
    }
}
