using System.Collections;
using System.Globalization;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;

/// <summary>
/// Runs one attempt at a parking level: watches the six spot flags, shows the hold countdown,
/// finishes after 4.0 s of unbroken stay (payment and stars by collision count, best result,
/// unlock), runs the level's clock and fails the level when it runs out.
/// </summary>
public class ParkingManager : Behaviour
{
    /// <summary>How long the vehicle must stand in the spot, seconds of game time.</summary>
    public const float HoldSeconds = 4.0f;
    public const string AwardedPrefix = "Awarded Coins : ";
    public const string BestTimePrefix = "Best Time : ";
    public const string CurrentTimePrefix = "CurrentTime : ";
    /// <summary>What the failure panel says when the clock ran out.</summary>
    public const string TimeUpReason = "Time is up: the clock ran out";
    /// <summary>What the failure panel says after the fourth counted collision.</summary>
    public const string CollisionsReason = "Too many collisions: 4 hits";

    public bool t1, t2, t3, t0;
    public bool tFront, tBack;
    public SceneObject? FinishMenu;
    public SceneObject? TimerCountMen;
    public SceneObject? Controller;
    public SceneObject? FailedMenu;
    /// <summary>The failure panel's line that says why the level failed.</summary>
    public TextLabel? FailedReasonText;
    public int CollisionScore0 = 3;
    public int CollisionScore1 = 2;
    public int CollisionScore2 = 1;
    public int CollisionScore3;
    public bool isFinish;
    public bool FinisheD;
    public bool Score;
    public float endTime;
    public TextLabel? CountDownText;
    public TextLabel? CollistionCountText;
    public TextLabel? FinishScoreText;
    public int CollisionCount;
    public MeshRenderer? ParkRenderer;
    public SceneObject? Helper;
    public AudioSource? AlarmSound;
    public SceneObject? star1, star2, star3;
    public AudioClip? clipSucces;
    public AudioClip? clipLost;
    public AudioSource? As;
    public bool timeLimit;
    public SceneObject? TimeDownMenu;
    public TextLabel? bestTime;
    public TextLabel? currentTime;
    public VehicleType vType;
    public TextLabel? _text;
    public float seconds = 59.0f;
    public float minutes;

    Routine? finishCheck;
    double startedAt;

    /// <summary>Game seconds the attempt took, up to the finish (counted on an untimed level, where the clock does not move).</summary>
    public float ElapsedSeconds { get; private set; }

    /// <summary>True once the attempt failed (time-out or the fourth collision).</summary>
    public bool Failed { get; private set; }

    /// <summary>True once the manager was stopped; its outcome is then final.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Finished, failed or stopped: nothing changes the outcome any more.</summary>
    public bool OutcomeDecided => FinisheD || Failed || Stopped;

    /// <summary>True while a finish check waits.</summary>
    public bool FinishCheckPending => finishCheck is { IsRunning: true };

    public bool AllSixFlags => t0 && t1 && t2 && t3 && tFront && tBack;

    protected override void OnFirstFrame()
    {
        Engine.Services.Get<IMobileServices>().ShowRewarded();
        // The arrow rides on the vehicle, which the loader creates with the scene, so a level's design cannot name it.
        Helper ??= Engine.FindWithTag("Helper");
        TimeDownMenu?.SetActive(timeLimit);
        endTime = Time.Time + HoldSeconds;
        startedAt = Time.TimeAsDouble;
        if (CountDownText != null) CountDownText.Text = "3";
        As = SceneObject.AddComponent<AudioSource>();
        As.spatialBlend = 0f;
        As.playOnCreate = false;
        As.loop = false;
    }

    protected override void OnFrame()
    {
        if (FinisheD) return;
        float now = Time.Time;
        if (AllSixFlags)
        {
            if (!isFinish && !FinishCheckPending) finishCheck = StartRoutine(CheckTimeToFinisheD());
            isFinish = true;
            SetSpotColour(Color.Green);
            TimerCountMen?.SetActive(true);
            CountDownText?.SceneObject.SetActive(true);
            if (CountDownText != null)
                CountDownText.Text = ((int)MathF.Max(0f, endTime - now)).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            StopRoutine(finishCheck);
            finishCheck = null;
            isFinish = false;
            TimerCountMen?.SetActive(false);
            endTime = now + HoldSeconds;
            if (CountDownText != null) CountDownText.Text = "3";
            SetSpotColour(Color.White);
        }
        if (timeLimit) TimeDown();
    }

    void SetSpotColour(Color colour)
    {
        // The renderer's own copy of the material, never the shared one.
        if (ParkRenderer != null) ParkRenderer.Material.Color = colour;
    }

    /// <summary>The finish check: completes after an unbroken stay of <see cref="HoldSeconds"/>.</summary>
    public IEnumerator CheckTimeToFinisheD()
    {
        yield return Wait.Seconds(HoldSeconds);
        finishCheck = null;
        if (!isFinish || Score || OutcomeDecided) yield break;
        FinisheD = true;
        Score = true;
        ElapsedSeconds = (float)(Time.TimeAsDouble - startedAt);

        var (payment, star, clip) = Award(CollisionCount);
        var prefs = Engine.Preferences;
        prefs.SetInt(PrefKeys.Coins, prefs.GetInt(PrefKeys.Coins) + payment);
        if (FinishScoreText != null) FinishScoreText.Text = AwardedPrefix + payment.ToString(CultureInfo.InvariantCulture);
        star?.SetActive(true);
        PlayResult(clip);
        CareerMigration.NoteProgress(Engine, vType, Log);
        UpdateBestResult();
        if (bestTime != null) bestTime.Text = ReadBestTime();
        if (currentTime != null) currentTime.Text = ReadCurrentTIme();
        VehicleFreeze.FreezePlayer(Engine);

        int level = prefs.GetInt(PrefKeys.LevelId(vType));
        int unlocked = prefs.GetInt(PrefKeys.LevelNum(vType));
        if (level + 1 == unlocked) prefs.SetInt(PrefKeys.LevelNum(vType), unlocked + 1);

        FinishMenu?.SetActive(true);
        HideLevelControls();
    }

    /// <summary>Coins, star display and sound for a finish with this many counted collisions.</summary>
    public (int Payment, SceneObject? Star, AudioClip? Clip) Award(int collisions) => collisions switch
    {
        0 => (CollisionScore0, star3, clipSucces),
        1 => (CollisionScore1, star2, clipSucces),
        2 => (CollisionScore2, star1, clipSucces),
        _ => (CollisionScore3, null, clipLost),
    };

    void PlayResult(AudioClip? clip)
    {
        if (As == null) return;
        As.clip = clip;
        As.Play();
    }

    void HideLevelControls()
    {
        TimerCountMen?.SetActive(false);
        CountDownText?.SceneObject.SetActive(false);
        Controller?.SetActive(false);
    }

    /// <summary>
    /// Keeps the pair left on the clock when more time was left than the stored best. An untimed
    /// level keeps the quickest finish in the same keys instead, as minutes and seconds taken
    /// (the clock's time left never moved there: every finish read 00:59, which an older save
    /// still holds and the first quicker finish replaces).
    /// </summary>
    void UpdateBestResult()
    {
        var prefs = Engine.Preferences;
        int level = prefs.GetInt(PrefKeys.LevelId(vType));
        string km = PrefKeys.BestMinutes(vType, level), ks = PrefKeys.BestSeconds(vType, level);
        if (!timeLimit)
        {
            var (m, sec) = Split(ElapsedSeconds);
            float best = prefs.GetFloat(km) * 60f + prefs.GetFloat(ks);
            if (best <= 0f || m * 60f + sec < best)
            {
                prefs.SetFloat(km, m);
                prefs.SetFloat(ks, sec);
            }
            return;
        }
        float storedMinutes = prefs.GetFloat(km), storedSeconds = prefs.GetFloat(ks);
        var (keptMinutes, keptSeconds) = KeptBest(storedMinutes, storedSeconds, minutes, seconds);
        if (keptMinutes != storedMinutes) prefs.SetFloat(km, keptMinutes);
        if (keptSeconds != storedSeconds) prefs.SetFloat(ks, keptSeconds);
    }

    /// <summary>
    /// The best of a timed level after a finish with <paramref name="minutes"/> and
    /// <paramref name="seconds"/> left: more minutes left win; in the same minute, more seconds.
    /// </summary>
    public static (float Minutes, float Seconds) KeptBest(float storedMinutes, float storedSeconds, float minutes, float seconds)
    {
        if (storedMinutes < minutes) return (minutes, seconds);
        if (storedMinutes == minutes && storedSeconds < seconds) return (storedMinutes, seconds);
        return (storedMinutes, storedSeconds);
    }

    /// <summary>Advances the clock by this frame and shows it; runs out into <see cref="TimeFailed"/>.</summary>
    public void TimeDown()
    {
        if (seconds > 0f)
        {
            seconds -= Time.DeltaTime;
            if (_text != null)
            {
                Span<char> clock = stackalloc char[ClockTextCapacity];
                _text.SetText(clock[..WriteClockText(minutes, seconds, clock)]);
            }
        }
        else
        {
            seconds = 59f;
            if (minutes >= 1f) minutes -= 1f;
            else minutes = seconds = 0f;
        }
        if (minutes <= 0f && seconds <= 0f) TimeFailed();
    }

    /// <summary>Ends the attempt by time-out, unless its outcome is already decided.</summary>
    public void TimeFailed()
    {
        if (OutcomeDecided) return;
        PlayResult(clipLost);
        ShowFailedMenu(TimeUpReason);
        HideLevelControls();
        Failed = true;
        StopManager();
        if (_text != null) _text.Text = "00:00";
        VehicleFreeze.FreezePlayer(Engine);
    }

    /// <summary>Shows the failure panel with the reason the level failed.</summary>
    public void ShowFailedMenu(string reason)
    {
        if (FailedReasonText != null) FailedReasonText.Text = reason;
        FailedMenu?.SetActive(true);
    }

    /// <summary>
    /// Stops the manager: no frame tick, no pending finish check, no time-out any more. Returns
    /// false when the outcome was already a finish, which nothing overturns.
    /// </summary>
    public bool StopManager()
    {
        if (FinisheD) return false;
        Stopped = true;
        StopAllRoutines();
        finishCheck = null;
        Enabled = false;
        return true;
    }

    /// <summary>Marks the attempt failed by the obstacles (the fourth collision) and stops the manager.</summary>
    public bool FailByCollisions()
    {
        if (FinisheD) return false;
        Failed = true;
        return StopManager();
    }

    public string ReadBestTime()
    {
        var prefs = Engine.Preferences;
        int level = prefs.GetInt(PrefKeys.LevelId(vType));
        return BestTimePrefix + ClockText(prefs.GetFloat(PrefKeys.BestMinutes(vType, level)), prefs.GetFloat(PrefKeys.BestSeconds(vType, level)));
    }

    /// <summary>The time of this attempt: left on the clock, or taken on an untimed level.</summary>
    public string ReadCurrentTIme()
    {
        if (timeLimit) return CurrentTimePrefix + ClockText(minutes, seconds);
        var (m, s) = Split(ElapsedSeconds);
        return CurrentTimePrefix + ClockText(m, s);
    }

    /// <summary>Whole minutes and the seconds beyond them.</summary>
    static (float Minutes, float Seconds) Split(float totalSeconds)
    {
        float m = MathF.Floor(MathF.Max(0f, totalSeconds) / 60f);
        return (m, MathF.Max(0f, totalSeconds) - m * 60f);
    }

    /// <summary>"MM:SS": minutes and whole seconds (never below 0), each with a leading 0 below 10.</summary>
    public static string ClockText(float minutes, float seconds)
    {
        Span<char> clock = stackalloc char[ClockTextCapacity];
        return new string(clock[..WriteClockText(minutes, seconds, clock)]);
    }

    /// <summary>Room for any clock text: two floats' worth of digits, their leading zeros and the colon.</summary>
    const int ClockTextCapacity = 64;

    /// <summary>Writes <see cref="ClockText"/> into <paramref name="into"/> (at least <see cref="ClockTextCapacity"/> long) without a string; returns its length.</summary>
    static int WriteClockText(float minutes, float seconds, Span<char> into)
    {
        int n = 0;
        if (minutes < 10f) into[n++] = '0';
        minutes.TryFormat(into[n..], out int written, provider: CultureInfo.InvariantCulture);
        n += written;
        into[n++] = ':';
        if (seconds < 10f) into[n++] = '0';
        ((int)MathF.Max(0f, MathF.Floor(seconds))).TryFormat(into[n..], out written, provider: CultureInfo.InvariantCulture);
        return n + written;
    }
}
