namespace ParkingGame.Platform;

/// <summary>A Tapjoy placement: named content (the offer wall) that is requested, becomes ready and is shown.</summary>
public interface ITapjoyPlacement
{
    string Name { get; }
    /// <summary>Whether the requested content has arrived and can be shown.</summary>
    bool IsContentReady { get; }
    /// <summary>Asks for the content; the SDK answers with content-ready or request-failed.</summary>
    void RequestContent();
    /// <summary>Shows ready content; closing it raises content-dismissed.</summary>
    void ShowContent();
}
