using System.Globalization;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The race clock: counts game time from the scene's start on three labels, minutes, seconds and tenths.
/// It stands still in a pause and runs at half speed in slow motion; deactivating its object stops it.
/// </summary>
public class LapTimeScript : Behaviour
{
    public static LapTimeScript? lapTime;

    public SceneObject? milliTimeLable;
    public SceneObject? SecTimeLable;
    public SceneObject? MinTimeLable;
    public int min;
    public int sec;

    /// <summary>Tenths counter: ten a second of game time, 0 up to (not including) 10.</summary>
    public float milli;

    // The tenths are summed in double so that sixty seconds of frames carry into exactly sixty seconds.
    private double _tenths;
    private int _shownTenths = -1, _shownSec = -1, _shownMin = -1;

    public override void OnCreate() => lapTime = this;

    public override void OnFrame()
    {
        LapTimeShow();
        _countedUntil = GameTime.Time;
    }

    // Game time up to which the counters have counted; the clock stops when a result panel hides it.
    private float _countedUntil = -1;

    /// <summary>
    /// The race time now, in the counters' terms: the counters themselves while the clock runs, and the
    /// counters plus the game time since it stopped once it has (racers still arrive after a result panel
    /// has hidden the clock, and each deserves its own time).
    /// </summary>
    public (int min, int sec, float milli) ReadingNow()
    {
        if (IsActiveAndEnabled || _countedUntil < 0) return (min, sec, milli);
        double tenths = milli + 10.0 * Math.Max(0f, GameTime.Time - _countedUntil);
        int s = sec + (int)(tenths / 10.0);
        return (min + s / 60, s % 60, (float)(tenths % 10.0));
    }

    private void LapTimeShow()
    {
        if (milli != (float)_tenths) _tenths = milli; // someone set the counter: count on from there
        _tenths += 10.0 * GameTime.DeltaTime;
        // A tenth is a tenth: carry into the seconds at ten, keeping the remainder.
        while (_tenths >= 10.0)
        {
            _tenths -= 10.0;
            sec += 1;
        }
        if (sec >= 60)
        {
            min += sec / 60;
            sec %= 60;
        }
        milli = (float)_tenths;
        if (milli >= 10f) { milli = 9.999999f; _tenths = milli; } // a remainder a hair under ten, rounded up

        // The labels only change when their numbers do (the texts are the same every frame otherwise).
        int tenths = (int)MathF.Floor(milli);
        if (tenths != _shownTenths && SetText(milliTimeLable, tenths.ToString(CultureInfo.InvariantCulture))) _shownTenths = tenths;

        if (sec != _shownSec)
        {
            bool written = false;
            if (sec >= 0 && sec <= 9) written = SetText(SecTimeLable, "0" + sec.ToString(CultureInfo.InvariantCulture) + ".");
            else if (sec >= 10 && sec <= 59) written = SetText(SecTimeLable, sec.ToString(CultureInfo.InvariantCulture) + ".");
            if (written) _shownSec = sec;
        }

        if (min != _shownMin)
        {
            bool written = false;
            if (min >= 0 && min <= 9) written = SetText(MinTimeLable, "0" + min.ToString("F0", CultureInfo.InvariantCulture));
            else if (min >= 10 && min <= 59) written = SetText(MinTimeLable, min.ToString(CultureInfo.InvariantCulture) + ":");
            if (written) _shownMin = min;
        }
    }

    private static bool SetText(SceneObject? obj, string text)
    {
        var label = obj?.GetComponent<TextLabel>();
        if (label is null) return false;
        label.Text = text;
        return true;
    }
}
