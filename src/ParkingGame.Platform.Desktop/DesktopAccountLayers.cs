namespace ParkingGame.Platform.Desktop;

/// <summary>The desktop's layers of the account client, made by <see cref="AccountPlatform.Create"/>.</summary>
public sealed record DesktopAccountLayers(
    DesktopHttpTransport Http,
    DesktopGoogleSignIn Google,
    DesktopFacebookLogin Facebook,
    DesktopPushMessaging Push,
    DesktopDynamicLinks Links,
    AbsentPlatformBridge Bridge);
