using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using Quillmore;

/// <summary>Starts the mobile-services SDK (ads and in-app purchasing) once per run, when the first scene holding it starts.</summary>
public class MobileServicesInitializer : Singleton<MobileServicesInitializer>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        // Also in a duplicate the base step has just destroyed: the SDK's own test keeps it to one start per run.
        var services = Engine.Services.TryGet<IMobileServices>();
        if (services == null)
        {
            Log.LogWarning("No mobile-services SDK is bound; ads and purchases are not available");
            return;
        }
        if (!services.IsInitialized) services.Initialize();
    }
}
