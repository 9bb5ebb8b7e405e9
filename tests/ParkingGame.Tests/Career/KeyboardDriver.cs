using ParkingGame.Engine;
using ParkingGame.Engine.Input;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Career;

/// <summary>
/// The controls as a player at a keyboard has them: keys pressed and let go on the input device
/// the game reads, through the level's bound keys (drive, reverse, brake, steer left and right).
/// Steering is full lock or nothing: the steering asked for is turned into presses of the steer
/// keys whose time at full lock adds up to it (the error left over is carried on, so the average
/// follows the wheel a driver would turn). Every key, once pressed, is held at least
/// <see cref="LeastHold"/>, as a finger on a key is. The gear flips as the keys flip it: the
/// reverse key below walking pace puts it into reverse, the drive key back into drive.
/// </summary>
public sealed class KeyboardDriver : IDriverControls
{
    /// <summary>The shortest press of any key, seconds.</summary>
    public const double LeastHold = 0.15;

    /// <summary>Steering error (full lock × seconds) carried before a steer key goes down: half the shortest press.</summary>
    const double SteerSlack = LeastHold / 2;

    /// <summary>Steering asked for from this share of full lock on is full lock.</summary>
    const float FullLock = 0.9f;

    readonly GameEngine engine;
    readonly CarInput input;
    readonly HeldKey drive, back, brake, left, right;
    bool wantReverse, throttle, braking;
    float steer;
    double steerDebt, lastTime = double.NaN;

    public KeyboardDriver(GameEngine engine, CarInput input)
    {
        this.engine = engine;
        this.input = input;
        var keys = engine.Services.Get<KeyBindings>();
        var device = engine.Keys();
        HeldKey Of(DriverAction action) => new(device, keys.KeysFor(action)[0]);
        drive = Of(DriverAction.Throttle);
        back = Of(DriverAction.Reverse);
        brake = Of(DriverAction.Brake);
        left = Of(DriverAction.SteerLeft);
        right = Of(DriverAction.SteerRight);
        wantReverse = input.ReverseGear;
    }

    /// <summary>The gear the driver means to drive in: the key for it flips the gear when next pressed.</summary>
    public bool InReverse => wantReverse;

    public void Throttle(bool pressed) => throttle = pressed;

    public void Brake(bool pressed) => braking = pressed;

    public void ToggleReverse()
    {
        float speed = input.carController?.Body.Velocity.Length() ?? 0f;
        if (speed > MoveDriver.WalkingPace) throw new InvalidOperationException($"the gear was toggled at {speed:0.00} m/s, above walking pace");
        wantReverse = !wantReverse;
    }

    public void Steer(float value) => steer = Math.Clamp(value, -1f, 1f);

    /// <summary>Presses and lets go of the keys for the next frame.</summary>
    public void Apply()
    {
        double now = engine.Time.TimeAsDouble;
        double dt = double.IsNaN(lastTime) ? 0 : now - lastTime;
        lastTime = now;

        // What the steer keys held over the last frame gave, against what was asked for.
        int applied = (right.Down ? 1 : 0) - (left.Down ? 1 : 0);
        steerDebt += (steer - applied) * dt;
        // Steering asked for near full lock is full lock, none is none, each at once and with nothing carried on;
        // in between, full lock towards the side asked for and none take turns (never the other lock).
        int side = MathF.Sign(steer), wanted;
        if (side == 0 || MathF.Abs(steer) >= FullLock)
        {
            wanted = side;
            steerDebt = 0;
        }
        else
        {
            double owed = side * steerDebt;
            wanted = owed > (applied == side ? -SteerSlack : SteerSlack) ? side : 0;
        }
        steerDebt = Math.Clamp(steerDebt, -2 * LeastHold, 2 * LeastHold);
        Want(now, right, wanted > 0, left);
        Want(now, left, wanted < 0, right);

        var pedal = wantReverse ? back : drive;
        var other = wantReverse ? drive : back;
        Want(now, other, false, null);
        Want(now, pedal, throttle && !other.Down, null);
        brake.Want(now, braking);
    }

    /// <summary>Holds or lets go of a key; a key is pressed only once its opposite is up.</summary>
    static void Want(double now, HeldKey key, bool pressed, HeldKey? opposite) =>
        key.Want(now, pressed && (opposite == null || !opposite.Down));

    /// <summary>One key under a finger: pressed when wanted, let go when not, but never before it has been held <see cref="LeastHold"/>.</summary>
    sealed class HeldKey(ScriptedInput device, Key key)
    {
        double pressedAt;

        public bool Down { get; private set; }

        public void Want(double now, bool pressed)
        {
            if (pressed == Down) return;
            if (!pressed && now - pressedAt < LeastHold - 1e-9) return;
            Down = pressed;
            if (pressed) pressedAt = now;
            device.SetKey(key, pressed);
        }
    }
}
