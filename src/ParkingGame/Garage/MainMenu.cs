using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;

/// <summary>The main menu's buttons: open a garage or the settings by scene name, or quit.</summary>
public class MainMenu : Behaviour
{
    public SceneObject? Loading;

    public void LoadLevel(string name)
    {
        if (string.IsNullOrEmpty(name) || !Engine.Content.HasScene(name))
        {
            Log.LogError("The menu's scene '{Scene}' does not exist", name);
            return;
        }
        Loading?.SetActive(true);
        Engine.LoadScene(name);
    }

    public void Exit() => Engine.Services.Get<IApplicationControl>().Quit();
}
