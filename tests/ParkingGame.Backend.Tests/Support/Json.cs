using System.Text.Json;

namespace ParkingGame.Backend.Tests.Support;

public static class Json
{
    /// <summary>The body as the game reads it: it must be a JSON object, whatever the status.</summary>
    public static async Task<JsonElement> ObjectAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        JsonElement root;
        try { root = JsonDocument.Parse(text).RootElement; }
        catch (JsonException) { throw new Xunit.Sdk.XunitException($"{(int)response.StatusCode} body is not JSON: '{text}'"); }
        Assert.True(root.ValueKind == JsonValueKind.Object, $"{(int)response.StatusCode} body is not a JSON object: '{text}'");
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType ?? "");
        return root;
    }
}
