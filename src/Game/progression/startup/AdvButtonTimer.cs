using System.Globalization;
using Steelmarch;
using Steelmarch.contracts;

/// <summary>
/// The cool-down of the home screen's free-gem advert button: available 1800 seconds after the last watched
/// advert, counting down "MM:SS" until then. The time of the last advert is kept in the profile (UTC).
/// </summary>
public sealed class AdvButtonTimer
{
    public const int RefreshSeconds = 1800;

    private double _time;

    /// <summary>The button takes clicks (and shows the badge instead of the countdown).</summary>
    public bool Available { get; private set; }

    public bool timerActive { get; private set; }

    /// <summary>Seconds left while unavailable.</summary>
    public double Time => _time;

    /// <summary>The countdown label, empty while available.</summary>
    public string timerText { get; private set; } = "";

    /// <summary>The screen starts: available when the last advert is 1800 s or more ago.</summary>
    public void Start(IClock clock)
    {
        double elapsed = System.Math.Round((clock.UtcNow - DateTime.SpecifyKind(GameData.AdvRefreshTime, DateTimeKind.Utc)).TotalSeconds,
            MidpointRounding.AwayFromZero);
        if (elapsed >= RefreshSeconds)
        {
            SetAvailable();
            return;
        }
        // A clock turned back (negative elapsed time) waits the whole cool-down again.
        _time = elapsed < 0 ? RefreshSeconds : System.Math.Min(RefreshSeconds, RefreshSeconds - System.Math.Floor(elapsed));
        SetUnavailable();
    }

    /// <summary>An advert was watched: the cool-down starts now.</summary>
    public void StartTimer(IClock clock)
    {
        _time = RefreshSeconds;
        GameData.AdvRefreshTime = DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc);
        SetUnavailable();
    }

    /// <summary>Every rendered frame.</summary>
    public void Update(float dt)
    {
        if (!timerActive)
        {
            return;
        }
        _time -= dt;
        if (_time < 0)
        {
            SetAvailable();
            return;
        }
        UpdateText();
    }

    private void SetAvailable()
    {
        Available = true;
        timerActive = false;
        timerText = "";
    }

    private void SetUnavailable()
    {
        Available = false;
        timerActive = true;
        UpdateText();
    }

    private void UpdateText()
    {
        int whole = (int)_time;
        timerText = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", whole / 60, whole % 60);
    }
}
