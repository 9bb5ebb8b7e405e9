using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>
/// A stand-alone countdown label ("2:7", no leading zeros) that fails the level of the manager
/// on its own object when it runs out. The text is rebuilt only when what it shows changes.
/// </summary>
public class TimeDown : Behaviour
{
    public TextLabel? _text;
    public float seconds = 59.0f;
    public float minutes;

    /// <summary>
    /// Seconds by which the float countdown may run ahead of game time: a minute of frame times
    /// subtracted one by one comes out up to about a millisecond short (4.99999 for 5 s left), which
    /// would show a second too few. Far below anything the player could see.
    /// </summary>
    const float RoundingTolerance = 2e-3f;

    float shownMinutes = float.NaN;
    int shownSeconds = -1;

    protected override void OnFrame()
    {
        if (seconds > 0f)
        {
            seconds -= Time.DeltaTime;
            Show(minutes, (int)MathF.Max(0f, MathF.Floor(seconds + RoundingTolerance)));
        }
        else
        {
            seconds = 59f;
            if (minutes >= 1f) minutes -= 1f;
            else
            {
                minutes = seconds = 0f;
                if (_text != null) _text.Text = "0:00";
                shownMinutes = float.NaN;
            }
        }
        if (minutes <= 0f && seconds <= 0f) GetComponent<ParkingManager>()?.TimeFailed();
    }

    void Show(float m, int s)
    {
        if (_text == null || (m == shownMinutes && s == shownSeconds)) return;
        shownMinutes = m;
        shownSeconds = s;
        _text.Text = m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString(CultureInfo.InvariantCulture);
    }
}
