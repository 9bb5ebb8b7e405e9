using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>On a vehicle: shows a picture from the plate folder on both number plates when the vehicle starts.</summary>
public class PlateLoader : Behaviour
{
    public SceneObject? target1;
    public SceneObject? target2;
    public int FileIndex;
    public string path = IPlateFolder.PhoneFolder;

    protected override void OnCreate()
    {
        if (PlatePictures.Service(this) is not { } plates) return;
        StartRoutine(PlatePictures.Load(this, plates, plates.Resolve(path), FileIndex, Show));
    }

    void Show(Texture picture)
    {
        foreach (var target in new[] { target1, target2 })
        {
            // The renderer's own material: the template's stays as designed.
            if (target?.GetComponent<MeshRenderer>() is { } plate) plate.Material.MainTexture = picture;
            else Log.LogWarning("Please add both number plates with a renderer to PlateLoader on '{Vehicle}'", SceneObject.Path);
        }
    }
}
