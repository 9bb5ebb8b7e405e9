namespace ParkingGame.Platform;

/// <summary>One report of the ad layer; <paramref name="Reason"/> says why for a failure.</summary>
public sealed record AdEvent(AdFormat Format, AdEventKind Kind, string? Reason = null);
