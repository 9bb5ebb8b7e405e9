using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;

/// <summary>In the garage: shows the first picture of the plate folder, creating the folder when it is missing.</summary>
public class ImageLoader : Behaviour
{
    public ImageElement? Plate;
    public string path = IPlateFolder.PhoneFolder;
    /// <summary>Shows where the player puts plate pictures.</summary>
    public TextLabel? folderText;

    protected override void OnCreate()
    {
        if (PlatePictures.Service(this) is not { } plates) return;
        var folder = plates.Resolve(path);
        if (folderText != null) folderText.Text = folder;
        try
        {
            if (!plates.Exists(folder)) plates.Create(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The plate folder {Folder} cannot be created: {Reason}", folder, ex.Message);
            return;
        }
        StartRoutine(PlatePictures.Load(this, plates, folder, 0, Show));
    }

    void Show(Texture picture)
    {
        if (Plate == null)
        {
            Log.LogWarning("Please add the plate image to ImageLoader");
            return;
        }
        Plate.sprite = new Sprite(picture, picture.Name);
    }
}
