using ParkingGame.Engine;
using ParkingGame.Platform;

/// <summary>The settings screen's choice of steering method: 0 arrow buttons, 1 steering wheel, 2 tilt.</summary>
public class ControllSelection : Behaviour
{
    public void SelectControl(int id)
    {
        Engine.Preferences.SetInt(PrefKeys.Controll, id);
        Engine.Services.Get<IMobileServices>().ShowInterstitial();
    }

    public void SetFalse(SceneObject target)
    {
        if (target is { IsDestroyed: false }) target.SetActive(false);
    }
}
