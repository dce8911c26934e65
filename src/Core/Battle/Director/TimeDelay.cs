using Platform;

namespace Battle;

/// <summary>
/// One list of delayed calls in game time (the engine's scaled time since start-up). Each entry
/// calls its function with its stored argument once its wait has passed; the owner drives the
/// list with <see cref="waitRunMethod"/> (once a frame, say). Pausing the list stops every run
/// and pushes back ordinary entries by the paused time; absolute entries keep their due time.
/// </summary>
public class TimeDelay
{
    /// <summary>Pending entries in the order added.</summary>
    public List<DelayMethod> delayMethods;

    /// <summary>The list is paused.</summary>
    public bool isMenualBlack;

    public TimeDelay()
    {
        delayMethods = new List<DelayMethod>();
    }

    /// <summary>The single list of the current world, made on first use.</summary>
    public static TimeDelay Instance
    {
        get
        {
            var battle = BattleWorldState.Current;
            return battle.timeDelay ??= new TimeDelay();
        }
    }

    /// <summary>Where "now" comes from: the engine's scaled time; tests put a fake clock here (a setting of the current world).</summary>
    public static Func<float> Clock
    {
        get => BattleSettings.Current.delayClock;
        set => BattleSettings.Current.delayClock = value;
    }

    /// <summary>Drops the current world's single list and restores the engine clock.</summary>
    public static void ResetInstance()
    {
        BattleWorldState.Current.timeDelay = null;
        Clock = () => Time.CurrentTime;
    }

    /// <summary>
    /// Adds a call due <paramref name="waitTime"/> seconds from now. Added while the list is
    /// paused, the entry counts as paused from now, so the resume adds only the time it waited.
    /// </summary>
    public void addWaitMethod(float waitTime, object? obj, DelayMethod.runMethod rm, bool isAbsWait)
    {
        var entry = new DelayMethod(waitTime, obj, rm, isAbsWait);
        if (isMenualBlack)
        {
            entry.pauseTime();
        }

        delayMethods.Add(entry);
    }

    /// <summary>Runs every due entry, last added first; an entry added by a call waits for the next pass.</summary>
    public void waitRunMethod()
    {
        if (isMenualBlack)
        {
            return;
        }

        for (var i = delayMethods.Count - 1; i >= 0; i--)
        {
            // A call may have removed entries from the list (or emptied it).
            if (i >= delayMethods.Count)
            {
                continue;
            }

            var entry = delayMethods[i];
            try
            {
                if (entry.waitRunMethod())
                {
                    delayMethods.Remove(entry);
                }
            }
            catch (Exception e)
            {
                // A due call runs once even when it fails; the other entries still run.
                delayMethods.Remove(entry);
                EngineLog.Error("a delayed call failed: " + e);
            }
        }
    }

    /// <summary>Pauses the list: every entry records the pause time, last first.</summary>
    public void pauseMethod()
    {
        isMenualBlack = true;
        for (var i = delayMethods.Count - 1; i >= 0; i--)
        {
            delayMethods[i].pauseTime();
        }
    }

    /// <summary>Resumes the list: every paused entry is lengthened by its paused time, last first.</summary>
    public void resumeMethod()
    {
        isMenualBlack = false;
        for (var i = delayMethods.Count - 1; i >= 0; i--)
        {
            delayMethods[i].continueTime();
        }
    }
}

/// <summary>One delayed call of <see cref="TimeDelay"/>.</summary>
public class DelayMethod
{
    /// <summary>Wait in seconds, lengthened by pauses.</summary>
    public float waitTimeLength;

    /// <summary>Game time at which the entry was added.</summary>
    public float startTime;

    /// <summary>Game time of the last check.</summary>
    public float curTime;

    /// <summary>The argument handed to the call.</summary>
    public object? sysObj;

    /// <summary>The call.</summary>
    public runMethod rm;

    /// <summary>The wait given when the entry was added, never changed.</summary>
    public float waitTimeLengthAbs;

    /// <summary>Due at <see cref="startTime"/> + <see cref="waitTimeLengthAbs"/> whatever pauses happen.</summary>
    public bool isAbsWait;

    /// <summary>Game time of the last pause (0 until the first pause).</summary>
    public float pauseStartTime;

    /// <summary>A pause is recorded and not yet resumed.</summary>
    public bool isPaused;

    public DelayMethod(float waitTime, object? obj, runMethod rm, bool isAbsWait)
    {
        startTime = TimeDelay.Clock();
        waitTimeLength = waitTime;
        waitTimeLengthAbs = waitTime;
        sysObj = obj;
        this.rm = rm;
        this.isAbsWait = isAbsWait;
    }

    public delegate void runMethod(object? obj);

    /// <summary>Runs the call when it is due; true when it ran.</summary>
    public bool waitRunMethod()
    {
        curTime = TimeDelay.Clock();
        var due = startTime + (isAbsWait ? waitTimeLengthAbs : waitTimeLength);
        if (curTime >= due)
        {
            rm(sysObj);
            return true;
        }

        return false;
    }

    /// <summary>Records the pause time; a second pause without a resume moves it to now.</summary>
    public void pauseTime()
    {
        pauseStartTime = TimeDelay.Clock();
        isPaused = true;
    }

    /// <summary>Lengthens the wait by the time since the recorded pause; an entry that is not paused gains nothing.</summary>
    public void continueTime()
    {
        if (!isPaused)
        {
            return;
        }

        waitTimeLength += TimeDelay.Clock() - pauseStartTime;
        isPaused = false;
    }
}
