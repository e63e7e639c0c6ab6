/*
 * Measures foreground time as the run's clock minus the summed pauses, and stores it at each loss
 * of focus. The first read of Instance creates the component and at once reports the value the
 * previous run left, before this run's focus changes overwrite it.
 */
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>Keeps the time of this run spent in the foreground, so that the next run can report it once.</summary>
public sealed class TimeChecker : Component
{
    [ProcessWide("a destroyed instance counts as none, so each engine of the process makes its own")]
    static TimeChecker? instance;
    public const string timeKey = "timechecker_time";

    public List<float> pausedTimes = new();
    public float lastPausedTime;

    public static TimeChecker Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var obj = new SceneObject("TimeChecker");
                SceneObject.DontDestroyOnLoad(obj);
                // Assigned before the report starts, so a read of Instance during sending finds
                // this component instead of making another.
                instance = obj.AddComponent<TimeChecker>();
                instance.SendPreviousLog();
            }
            return instance;
        }
    }

    public float savedTime
    {
        get => StoredSettings.GetFloat(timeKey, 0f);
        set
        {
            StoredSettings.SetFloat(timeKey, value);
            StoredSettings.Save();
        }
    }

    public void SendPreviousLog()
    {
        Log.Info("last tts : " + savedTime);
        if (savedTime > 1.0f)
        {
            // Seconds go out as a number, as the collection server counts them.
            StartTask(QLLogSender.SendEventLog(new QLEventLog("tts", new Dictionary<string, object> { ["stime"] = (int)savedTime })));
            // The event already holds its own copy of the seconds, so clearing here only prevents
            // a second report.
            savedTime = 0f;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            lastPausedTime = Time.Seconds;
            // Losing focus at 100, returning at 130 and losing it again at 200 stores 200 - 30 =
            // 170.
            savedTime = Time.Seconds - pausedTimes.Sum();
        }
        else if (lastPausedTime > 0)
        {
            pausedTimes.Add(Time.Seconds - lastPausedTime);
        }
    }
}
