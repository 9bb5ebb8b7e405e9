namespace ParkingGame.Tests.Account;

/// <summary>A request as the scripted service saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, string? Authorization, string? ContentType, IReadOnlyDictionary<string, string> Form, bool BodyEmpty);
