using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Physics;
using ParkingGame.Engine.Rendering;

/// <summary>
/// A chase camera behind and above the vehicle that swings in behind it the faster it goes. Its
/// set-up applies the stored screen resolution and loads its scene a second time on every visit
/// ("Loaded" alternates 3 and 7); only the first such camera of a scene does that, so a visit
/// never reloads more than once.
/// </summary>
public class SmoothFollow : Behaviour
{
    public const float WideAspect = 1.7777778f;
    /// <summary>Speed (metres per second) from which the camera swings in at full rate.</summary>
    public const float FullSwingSpeed = 40f / 3f;

    /// <summary>The scenes whose reload step has been taken, so a second camera in one scene skips it.</summary>
    static readonly ConditionalWeakTable<Scene, object> reloadTaken = new();

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public Vector3 offset;
    public RigidBody? CarRigidBody;
    /// <summary>Whether the camera is put behind the vehicle at once when it finds it (a level opened directly would otherwise start wherever the scene put the camera, beside the vehicle).</summary>
    public bool startBehind;

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    IEnumerator SetUp()
    {
        ApplyResolution();
        ReloadOncePerVisit();
        yield return Wait.EndOfFrame;
        var player = Engine.FindWithTag("Player");
        target = player?.Transform;
        CarRigidBody = player?.GetComponent<RigidBody>();
        if (startBehind && target is { } t) PlaceBehind(t);
    }

    /// <summary>Puts the camera where the frame tick is heading for: behind the vehicle, at its height, looking at the look point.</summary>
    void PlaceBehind(Transform t)
    {
        float yaw = t.EulerAngles.Y;
        var look = t.Position + Vector3.Transform(offset, YawRotation(yaw));
        var position = look - Vector3.Transform(Vector3.UnitZ, YawRotation(yaw)) * distance;
        position.Y = look.Y + height;
        Transform.Position = position;
        Transform.LookAt(look);
    }

    void ApplyResolution()
    {
        (int W, int H)? size = Engine.Preferences.GetInt(PrefKeys.Resolution) switch
        {
            506 => (900, 506),
            720 => (1280, 720),
            1080 => (1920, 1080),
            _ => null,
        };
        if (size is not { } s) return;
        Engine.Screen.SetResolution(s.W, s.H, true);
        if (GetComponent<Camera>() is { } cam) cam.aspect = WideAspect;
    }

    void ReloadOncePerVisit()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        if (reloadTaken.TryGetValue(scene, out _))
        {
            Log.LogWarning("A level needs one SmoothFollow camera only; {Path} leaves the reload to the first", SceneObject.Path);
            return;
        }
        reloadTaken.Add(scene, this);
        var prefs = Engine.Preferences;
        if (prefs.GetInt(PrefKeys.Loaded) == PrefKeys.Yes)
        {
            prefs.SetInt(PrefKeys.Loaded, 7);
            return;
        }
        // A load someone already asked for (a button pressed in this very frame) is left to happen.
        if (Engine.PendingSceneLoad != null) return;
        Engine.LoadScene(Engine.ActiveSceneName);
        prefs.SetInt(PrefKeys.Loaded, PrefKeys.Yes);
    }

    protected override void OnFrame()
    {
        if (target is not { } t || t.SceneObject.IsDestroyed || CarRigidBody is not { IsDestroyed: false } body) return;
        float wanted = t.EulerAngles.Y;
        var look = t.Position + Vector3.Transform(offset, YawRotation(wanted));
        float wantedHeight = look.Y + height;

        rotationDamping = 3f * Math.Clamp(body.Velocity.Length() * 3f / 40f, 0f, 1f);
        float dt = Time.DeltaTime;
        float yaw = LerpAngle(Transform.EulerAngles.Y, wanted, Math.Clamp(rotationDamping * dt, 0f, 1f));
        float h = MathUtil.Lerp(Transform.Position.Y, wantedHeight, heightDamping * dt);

        var position = look - Vector3.Transform(Vector3.UnitZ, YawRotation(yaw)) * distance;
        position.Y = h;
        Transform.Position = position;
        Transform.LookAt(look);
    }

    static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>Interpolates between two angles in degrees along the shorter arc; t is limited to 0..1.</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        float delta = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + delta * Math.Clamp(t, 0f, 1f);
    }
}
