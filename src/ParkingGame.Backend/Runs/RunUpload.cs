using System.Text.Json;

namespace ParkingGame.Backend.Runs;

/// <summary>
/// The body of "POST /api/runs": <c>{ "run": base64 of the run file, "claim": { "finished": true,
/// "hits": 1, "seconds": 31.5 }, "class": 0, "level": 3, "vehicle": 1, "build": hex,
/// "content": hex }</c>, read strictly: a field missing or of another type is a mistake.
/// </summary>
public sealed record RunUpload(byte[] File, RunClaim Claim, int VehicleClass, int Level, int Vehicle, byte[] Build, byte[] Content)
{
    /// <summary>The most seconds a claim may name: longer than any attempt a run file holds.</summary>
    public const double MaxSeconds = 24 * 3600;
    public const int MaxHits = 1000, MaxLevel = 100_000, MaxVehicle = 100_000;

    /// <summary>The upload, or null with the reason the body is not one.</summary>
    public static RunUpload? Read(JsonElement body, int maxFileBytes, out string? problem)
    {
        problem = null;
        if (body.ValueKind != JsonValueKind.Object) return Fail("The upload is not a JSON object", out problem);
        if (!body.TryGetProperty("run", out var run) || run.ValueKind != JsonValueKind.String) return Fail("The upload has no run", out problem);
        // Base64 makes four characters of three bytes: a longer text is a file past the limit, read or not.
        if (run.GetString()!.Length > (maxFileBytes + 2) / 3 * 4) return Fail($"The run file is larger than {maxFileBytes} bytes", out problem);
        if (!run.TryGetBytesFromBase64(out var file)) return Fail("The run is not base64", out problem);

        if (!body.TryGetProperty("claim", out var claim) || claim.ValueKind != JsonValueKind.Object
            || !claim.TryGetProperty("finished", out var finished) || finished.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
            || !Int(claim, "hits", 0, MaxHits, out int hits)
            || !claim.TryGetProperty("seconds", out var secondsValue) || secondsValue.ValueKind != JsonValueKind.Number
            || !secondsValue.TryGetDouble(out var seconds)
            || !(seconds > 0 && seconds <= MaxSeconds))
            return Fail("The upload's claim needs finished, hits and seconds", out problem);
        if (!Int(body, "class", 0, byte.MaxValue, out int vehicleClass) || !Int(body, "level", 0, MaxLevel, out int level)
            || !Int(body, "vehicle", 0, MaxVehicle, out int vehicle))
            return Fail("The upload needs class, level and vehicle", out problem);
        if (!Hex(body, "build", RunFileCheck.BuildLength, out var build) || !Hex(body, "content", RunFileCheck.ContentLength, out var content))
            return Fail("The upload needs the build and content identities in hex", out problem);
        return new RunUpload(file, new RunClaim(finished.GetBoolean(), hits, seconds), vehicleClass, level, vehicle, build, content);
    }

    static RunUpload? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    static bool Int(JsonElement o, string name, int min, int max, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min && value <= max;
    }

    static bool Hex(JsonElement o, string name, int bytes, out byte[] value)
    {
        value = [];
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        var text = v.GetString()!;
        if (text.Length != bytes * 2) return false;
        try { value = Convert.FromHexString(text); }
        catch (FormatException) { return false; }
        return true;
    }
}
