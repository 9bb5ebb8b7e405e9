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
        // Written into the label's own characters: a new string every frame would be garbage every frame.
        Span<char> shownText = stackalloc char[32];
        int n = TwoDigits(minutes, shownText);
        " : ".CopyTo(shownText[n..]);
        n += 3;
        n += TwoDigits(seconds, shownText[n..]);
        " : ".CopyTo(shownText[n..]);
        n += 3;
        n += TwoDigits(hundredths, shownText[n..]);
        timerLabel.SetText(shownText[..n]);
    }

    /// <summary>At least two digits with a leading zero, as the format's "00".</summary>
    static int TwoDigits(int v, Span<char> into)
    {
        v.TryFormat(into, out int written, "00", CultureInfo.InvariantCulture);
        return written;
    }
}
