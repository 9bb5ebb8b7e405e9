using ParkingGame.Engine;

namespace Quillmore;

/// <summary>A manager with one instance for the whole life of the process; its object survives scene loads.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>, new()
{
    protected override void OnCreate()
    {
        if (Register()) Engine.KeepAcrossLoads(SceneObject);
    }
}
