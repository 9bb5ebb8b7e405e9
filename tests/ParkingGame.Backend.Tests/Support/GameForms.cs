namespace ParkingGame.Backend.Tests.Support;

/// <summary>Forms as the game sends them: URL-encoded when every value is at most 256 characters, multipart otherwise.</summary>
public static class GameForms
{
    public static HttpContent Encode(IDictionary<string, string> fields)
    {
        if (fields.Values.All(v => v.Length <= 256)) return new FormUrlEncodedContent(fields);
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in fields) multipart.Add(new StringContent(value), name);
        return multipart;
    }
}
