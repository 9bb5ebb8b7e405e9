/*
 * Checks the formulas and thresholds behind the engine sound, crash sound and suspension with
 * exact numbers. The pitch and spring tests call a bare component without a scene, while the audio
 * source and crash tests need a VehicleRig because their components are wired up on the vehicle.
 * No test here drives.
 */
using System.Numerics;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Physics;

namespace ParkingGame.Tests.Vehicle;

/// <summary>Engine sound and suspension arithmetic on the real car template.</summary>
public class VehicleEffectsRulesTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 6f)]
    [InlineData(0.5f, 3.5f)]
    public void Engine_pitch_follows_the_revs(float revs, float pitch)
    {
        var audio = new CarAudio();
        Assert.Equal(pitch, audio.EnginePitch(revs), 0.0001f);
        audio.pitchMultiplier = 0.5f;
        Assert.Equal(pitch * 0.5f, audio.EnginePitch(revs), 0.0001f);
        // Revs of 1.5 would give 8.5 on that line, but the result stops at 6. A new instance is
        // used because the multiplier of the first is now 0.5.
        Assert.Equal(6f, new CarAudio().EnginePitch(1.5f), 0.0001f); // capped at PitchMax
    }

    [Fact]
    public void The_engine_loop_is_the_first_audio_source_of_the_vehicle_and_plays_looped()
    {
        using var rig = new VehicleRig();
        var audio = rig.Player.GetComponent<CarAudio>()!;
        Assert.Same(rig.Player.GetComponent<AudioSource>(), audio.audioSource);
        Assert.True(audio.audioSource!.IsPlaying);
        Assert.True(audio.audioSource.loop);
        Assert.Equal("engine", audio.audioSource.clip!.Name);
        Assert.False(audio.isGarage);
        Assert.Same(rig.Car, audio.m_CarController);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.5f, true)]
    public void The_crash_sound_plays_only_above_the_crash_velocity(float impact, bool plays)
    {
        using var rig = new VehicleRig();
        var audio = rig.Player.GetComponent<CarAudio>()!;
        var other = rig.Engine.ActiveScene.Roots.First(r => r.Name == "Ground").GetComponent<BoxCollider>()!;
        // The collision is handed straight to the handler, so the impact speed is exact; 10 itself
        // must stay silent, as the limit is exclusive.
        audio.CollisionBegan(new Collision(other, new Vector3(0, 0, impact), Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(plays, audio.crashSound!.IsPlaying);
        // The restart check needs a sound that is already playing, so the silent case ends here.
        if (!plays) return;
        int count = audio.crashSound.PlayCount;
        audio.CollisionBegan(new Collision(other, new Vector3(0, 0, 20), Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(count, audio.crashSound.PlayCount); // not restarted while it plays
    }

    [Theory]
    [InlineData(400f, 40000f, 6400f)]
    [InlineData(100f, 10000f, 1600f)]
    public void Spring_and_damper_follow_the_sprung_mass(float mass, float spring, float damper)
    {
        // Both cases scale with the mass: the spring is 100 times and the damper 16 times the
        // kilograms, so 400 gives 40000 and 6400.
        var (s, d) = new EasySuspension().SpringAndDamper(mass);
        Assert.Equal(spring, s, 0.5f);
        Assert.Equal(damper, d, 0.5f);
    }
}
