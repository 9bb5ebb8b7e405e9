using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop.OfferWalls;

/// <summary>
/// The OfferToro stand-in behind the platform bridge: it knows the engine player's current
/// activity and the two OfferToro classes, and refuses every other class or method as the
/// platform would. "configInit" keeps the app ID and user ID (the key is taken and never used:
/// the stand-in signs its postbacks with a postback secret of its own); "showOfferWall" opens the
/// in-game wall for that user.
/// </summary>
public sealed class DesktopOfferToroBridge(OfferWallStandIn wall) : IOfferWallBridge
{
    public OfferWallStandIn Wall => wall;
    public bool IsAvailable => true;
    public string AppId { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool Created { get; private set; }
    /// <summary>Handles given out and not yet released.</summary>
    public int OpenHandles { get; private set; }

    public IBridgeObject GetStatic(string className, string field)
    {
        if (className == OfferToroClasses.EnginePlayer && field == OfferToroClasses.CurrentActivityField) return new Handle(this, "activity");
        throw new InvalidOperationException($"no class-wide field {field} on {className}");
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        if (method == OfferToroClasses.GetInstance && className is OfferToroClasses.Settings or OfferToroClasses.OffersInit) return new Handle(this, className);
        throw new InvalidOperationException($"no class-wide method {method} on {className}");
    }

    sealed class Handle : IBridgeObject
    {
        readonly DesktopOfferToroBridge bridge;
        readonly string kind;
        bool released;

        public Handle(DesktopOfferToroBridge bridge, string kind)
        {
            this.bridge = bridge;
            this.kind = kind;
            bridge.OpenHandles++;
        }

        public object? Call(string method, params object?[] args)
        {
            if (released) throw new InvalidOperationException($"{kind} has been released");
            switch (kind, method)
            {
                case (OfferToroClasses.Settings, OfferToroClasses.ConfigInit) when args.Length == 3 && args.All(a => a is string):
                    bridge.AppId = (string)args[0]!;
                    bridge.UserId = (string)args[2]!;
                    return null;
                case (OfferToroClasses.OffersInit, OfferToroClasses.Create) when args is [Handle { kind: "activity" }]:
                    bridge.Created = true;
                    return null;
                case (OfferToroClasses.OffersInit, OfferToroClasses.ShowOfferWall) when args is [Handle { kind: "activity" }]:
                    if (!bridge.Wall.View.IsOpen) bridge.Wall.Show(bridge.UserId);
                    return null;
                default:
                    throw new InvalidOperationException($"no method {method} with these arguments on {kind}");
            }
        }

        public void Dispose()
        {
            if (released) return;
            released = true;
            bridge.OpenHandles--;
        }
    }
}
