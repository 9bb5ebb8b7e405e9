using System.Collections;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>
/// Keeps exactly one of the level's cameras enabled: slot 0 the scene's main camera, slots 1 to 4
/// the vehicle's dashboard, top, front and orbit cameras, found by tag. <see cref="NextCam"/> steps
/// through the slots; empty slots are passed over and a selection out of range starts at slot 0.
/// </summary>
public class CameraManager : Behaviour
{
    public const int SlotCount = 5;
    public const float VehicleCameraDelay = 0.3f;

    static readonly (string Tag, string Missing)[] VehicleCameras =
    [
        ("Camera1", "Please add dashboard camera to car"),
        ("Camera2", "Please add top view camera to car"),
        ("Camera3", "Please add front view camera to car"),
        ("Camera4", "Please add orbit view camera to car"),
    ];

    public Camera?[] Cams = new Camera?[SlotCount];
    public int CameraID;

    /// <summary>The enabled camera of the selection, or null before the set-up or with every slot empty.</summary>
    public Camera? Selected => CameraID >= 0 && CameraID < Cams.Length ? Cams[CameraID] : null;

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    IEnumerator SetUp()
    {
        if (Cams == null || Cams.Length < SlotCount) Array.Resize(ref Cams, SlotCount);
        if (Engine.FindWithTag("MainCamera")?.GetComponent<Camera>() is { } main) Cams[0] = main;
        else Log.LogInformation("Please add main camera (tagged MainCamera) to the scene");

        yield return Wait.Seconds(VehicleCameraDelay);

        for (int slot = 1; slot <= VehicleCameras.Length; slot++)
        {
            var (tag, missing) = VehicleCameras[slot - 1];
            if (Engine.FindWithTag(tag)?.GetComponent<Camera>() is { } cam) Cams[slot] = cam;
            else Log.LogInformation(missing);
        }
        if (CameraID < 0 || CameraID >= Cams.Length || !IsUsable(Cams[CameraID])) CameraID = NextUsable(-1) ?? 0;
        EnableSelected();
    }

    /// <summary>Switches to the next camera that is there, after the last back to the first.</summary>
    public void NextCam()
    {
        if (Cams == null || Cams.Length == 0) return;
        int from = CameraID >= 0 && CameraID < Cams.Length ? CameraID : -1;
        if (NextUsable(from) is { } next) CameraID = next;
        EnableSelected();
    }

    /// <summary>The first slot after <paramref name="from"/>, going round, that holds a camera.</summary>
    int? NextUsable(int from)
    {
        for (int step = 1; step <= Cams.Length; step++)
        {
            int i = ((from + step) % Cams.Length + Cams.Length) % Cams.Length;
            if (IsUsable(Cams[i])) return i;
        }
        return null;
    }

    static bool IsUsable(Camera? cam) => cam is { IsDestroyed: false };

    void EnableSelected()
    {
        for (int i = 0; i < Cams.Length; i++)
            if (IsUsable(Cams[i])) Cams[i]!.Enabled = false;
        if (Selected is { IsDestroyed: false } selected) selected.Enabled = true;
    }
}
