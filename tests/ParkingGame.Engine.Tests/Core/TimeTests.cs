/*
 * Checks how frames of differing length turn into physics ticks of a fixed step and into game
 * time, by counting ticks in a behaviour.
 */
using ParkingGame.Engine;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Core;

public class TimeTests
{
    sealed class TickCounter : Behaviour
    {
        public int ticks;
        public float lastDelta;
        protected internal override void OnPhysicsTick()
        {
            ticks++;
            lastDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Each row covers ten seconds, for example 1440 × 1/144, which owes 500 ticks of 0.02 s. The
    /// exact count shows that rounding neither drops nor adds a tick.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 600)]
    [InlineData(1 / 144.0, 1440)]
    [InlineData(0.02, 500)]
    [InlineData(1 / 30.0, 300)]
    public void Fifty_physics_ticks_make_exactly_one_second_of_game_time(double frame, int frames)
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("t");
        var c = engine.CreateObject("c").AddComponent<TickCounter>();
        engine.RunFrames(frames, frame);
        Assert.Equal(10.0, engine.Time.TimeAsDouble, 6);
        Assert.Equal(500, c.ticks);
        Assert.Equal(GameTime.FixedDeltaTime, c.lastDelta);
    }

    [Fact]
    public void A_stall_owes_only_a_few_ticks_and_time_scale_zero_owes_none()
    {
        var engine = TestEngines.Create();
        engine.NewEmptyScene("t");
        var c = engine.CreateObject("c").AddComponent<TickCounter>();
        // Two seconds would owe 100 ticks; the cap limits them, while the unscaled delta still
        // reports the whole two seconds.
        engine.RunFrame(2.0);
        Assert.InRange(c.ticks, 1, engine.Time.MaxPhysicsTicksPerFrame);
        Assert.Equal(2.0f, engine.Time.UnscaledDeltaTime);
        int before = c.ticks;
        engine.Time.TimeScale = 0;
        engine.RunFrames(100);
        Assert.Equal(before, c.ticks);
        Assert.Equal(0f, engine.Time.DeltaTime);
        Assert.True(engine.Time.UnscaledTime > 2.0f);
    }
}
