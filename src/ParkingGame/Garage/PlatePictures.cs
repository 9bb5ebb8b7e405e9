using System.Collections;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>The waiting routine both plate behaviours run: list the plate folder, load one picture, show it.</summary>
internal static class PlatePictures
{
    /// <summary>
    /// Loads the picture at <paramref name="position"/> of the folder's list and hands it to
    /// <paramref name="show"/>; on any failure one log line is written and the design's plate stays.
    /// </summary>
    public static IEnumerator Load(Behaviour owner, IPlateFolder plates, string folder, int position, Action<Texture> show)
    {
        var listing = plates.ListPicturesAsync(folder);
        yield return Wait.For(listing);
        if (listing.IsFaulted || listing.IsCanceled)
        {
            owner.Log.LogWarning("The plate folder {Folder} cannot be listed: {Reason}", folder, Reason(listing));
            yield break;
        }
        var files = listing.Result;
        if (position < 0 || position >= files.Count)
        {
            owner.Log.LogInformation("The plate folder {Folder} has no picture {Position} ({Count} found); the designed plate stays", folder, position, files.Count);
            yield break;
        }
        var load = plates.LoadPictureAsync(files[position]);
        yield return Wait.For(load);
        if (load.IsFaulted || load.IsCanceled)
        {
            owner.Log.LogWarning("Plate picture {File} skipped: {Reason}; the designed plate stays", Path.GetFileName(files[position]), Reason(load));
            yield break;
        }
        show(load.Result);
    }

    /// <summary>The plate folder service, or null (logged) on a platform without one.</summary>
    public static IPlateFolder? Service(Behaviour owner)
    {
        var plates = owner.Engine.Services.TryGet<IPlateFolder>();
        if (plates == null) owner.Log.LogInformation("There is no plate folder here; the designed plates stay");
        return plates;
    }

    static string Reason(Task task) => task.Exception?.InnerException?.Message ?? "cancelled";
}
