using ParkingGame.Engine;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Physics;

/// <summary>
/// The engine loop, whose pitch follows the controller's revs, a crash sound on hard impacts,
/// and the reverse alarm that the controller and the driver input take from here.
/// </summary>
public class CarAudio : Behaviour
{
    public AudioClip? EngineSound;
    public AudioSource? reverseAlarm;
    public float pitchMultiplier = 1f;
    public float PitchMin = 1f;
    public float PitchMax = 6f;
    public AudioSource? audioSource;
    public CarController? m_CarController;
    public float crashVelocity = 10f;
    public AudioSource? crashSound;
    public bool isGarage;

    protected override void OnFirstFrame()
    {
        m_CarController = GetComponent<CarController>();
        // The first audio source of the object; the vehicle keeps its other sources on child objects.
        SceneObject.AddComponent<AudioSource>();
        audioSource = GetComponent<AudioSource>()!;
        audioSource.clip = EngineSound;
        audioSource.loop = true;
        audioSource.Play();
        isGarage = CarController.IsGarageScene(Engine);
    }

    protected override void OnFrame()
    {
        if (audioSource == null || m_CarController == null) return;
        audioSource.pitch = EnginePitch(m_CarController.Revs);
    }

    /// <summary>The engine loop's pitch at revs 0..1.</summary>
    public float EnginePitch(float revs) => MathF.Min(PitchMax, (1f - revs) * PitchMin + revs * PitchMax) * pitchMultiplier;

    protected override void OnCollisionBegin(Collision collision) => CollisionBegan(collision);

    internal void CollisionBegan(Collision collision)
    {
        if (collision.RelativeVelocity.Length() > crashVelocity && crashSound != null && !crashSound.IsPlaying && !isGarage)
            crashSound.Play();
    }
}
