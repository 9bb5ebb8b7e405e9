using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// A stopwatch label of the game time since its scene started, as "{0:00} : {1:00} : {2:00}" of
/// minutes, seconds and hundredths ("01 : 07 : 35").
/// </summary>
public class Timer : Behaviour
{
    public TextLabel? timerLabel;

    /// <summary>Hundredths by which a summed game time may fall short of a value it has reached.</summary>
    const double RoundingTolerance = 1e-6;

    double startTime;
    double elapsed;
    int minutes, seconds, hundredths;
    int shown = -1;

    /// <summary>Game seconds since the start.</summary>
    public double Elapsed => elapsed;

    protected override void OnCreate() => startTime = Time.TimeAsDouble;

    protected override void OnFrame()
    {
        elapsed = Time.TimeAsDouble - startTime;
        // Frame times add up with rounding errors (75.5 s of 1/60 s frames sums to 75.4999999999...),
        // which would cut a whole hundredth off; a tolerance far below one absorbs them.
        long total = (long)Math.Floor(elapsed * 100.0 + RoundingTolerance);
        minutes = (int)(total / 6000);
        seconds = (int)(total / 100 % 60);
        hundredths = (int)(total % 100);
        // Rebuilt only when the shown hundredths change (a paused game's label stays put).
        int key = (minutes * 60 + seconds) * 100 + hundredths;
        if (timerLabel == null || key == shown) return;
        shown = key;
        timerLabel.Text = string.Concat(TwoDigits(minutes), " : ", TwoDigits(seconds), " : ", TwoDigits(hundredths));
    }

    static readonly string[] twoDigits = Enumerable.Range(0, 100).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>At least two digits with a leading zero, as the format's "00"; made once for 0 to 99.</summary>
    static string TwoDigits(int v) => v is >= 0 and < 100 ? twoDigits[v] : v.ToString("00", CultureInfo.InvariantCulture);
}
