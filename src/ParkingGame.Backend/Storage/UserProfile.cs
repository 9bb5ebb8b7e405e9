using System.Text.Json;

namespace ParkingGame.Backend.Storage;

/// <summary>What the profile endpoint shows of a player.</summary>
public sealed record UserProfile(long Id, string Name, string Email, int Points)
{
    /// <summary>The profile endpoint's answer, {"uid":42,"name":"...","email":"...","points":1500}, as UTF-8 JSON.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Body(Id, Name, Email, Points), JsonSerializerOptions.Web);

    sealed record Body(long uid, string name, string email, int points);
}
