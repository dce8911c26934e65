using System.Collections;

namespace Platform;

/// <summary>Base of the values a routine may yield to say what it waits for.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resume once this many seconds of scaled time have passed (time scale 0 holds it).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many seconds of unscaled (real) time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the current frame, after the late updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resume right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>A condition checked once per frame; the routine resumes when it stops waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>
/// A stepwise routine owned by a component (<see cref="MonoBehaviour.StartCoroutine(IEnumerator)"/>).
/// Its first step runs inside StartCoroutine; afterwards it resumes as its last yielded value says:
/// <list type="table">
/// <item><term>null (or any other value)</term><description>the next frame's routine pass (after Update).</description></item>
/// <item><term><see cref="WaitForSeconds"/></term><description>the first routine pass, in a later frame, at which scaled time has advanced that far.</description></item>
/// <item><term><see cref="WaitForSecondsRealtime"/></term><description>the same on unscaled time.</description></item>
/// <item><term><see cref="WaitForFixedUpdate"/></term><description>right after the next fixed step.</description></item>
/// <item><term><see cref="WaitForEndOfFrame"/></term><description>the end of the current frame (after LateUpdate).</description></item>
/// <item><term><see cref="Coroutine"/></term><description>as soon as that routine ends (in the same pass it ends in); at the next frame when it had already ended.</description></item>
/// <item><term><see cref="IEnumerator"/></term><description>runs it as a nested routine of the same owner (first step now) and waits for it as above.</description></item>
/// <item><term><see cref="AsyncOperation"/></term><description>the first routine pass, in a later frame, at which it is done.</description></item>
/// <item><term><see cref="CustomYieldInstruction"/></term><description>the first routine pass, in a later frame, at which KeepWaiting is false.</description></item>
/// </list>
/// A routine ends when its enumerator ends, when it is stopped (also from inside itself: it
/// does not resume), when its owner is destroyed or its object deactivated. A routine waiting
/// on one that was stopped resumes at the next routine pass. An exception ends the routine,
/// is logged, and ends every routine waiting on it (each logged) in turn.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly IEnumerator routine;
    private List<Coroutine>? waiters;
    private bool running;
    private bool disposePending;
    private Wait wait;
    private double until;
    private object? waitTarget;
    private int yieldFrame;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    private enum Wait
    {
        NextFrame,
        ScaledTime,
        RealTime,
        FixedStep,
        EndOfFrame,
        Routine,
        Operation,
        Custom,
    }

    internal enum Pass
    {
        Frame,
        Fixed,
        EndOfFrame,
    }

    public MonoBehaviour Owner { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended by an exception (its own or that of a routine it waited on).</summary>
    public bool IsFaulted { get; private set; }

    public Exception? Error { get; private set; }

    internal bool IsRunningEnumerator(IEnumerator e) => ReferenceEquals(routine, e);

    internal void MarkFinished() => IsDone = true;

    internal bool IsReady(Pass pass, int frame)
    {
        if (IsDone || running)
        {
            return false;
        }

        switch (wait)
        {
            case Wait.FixedStep:
                return pass == Pass.Fixed;
            case Wait.EndOfFrame:
                return pass == Pass.EndOfFrame;
        }

        if (pass != Pass.Frame || frame <= yieldFrame)
        {
            return false;
        }

        return wait switch
        {
            Wait.NextFrame => true,
            Wait.ScaledTime => Time.CurrentTimeExact + 1e-6 >= until,
            Wait.RealTime => Time.RealtimeExact + 1e-6 >= until,
            Wait.Routine => ((Coroutine)waitTarget!).IsDone,
            Wait.Operation => ((AsyncOperation)waitTarget!).IsDone,
            Wait.Custom => !KeepWaitingSafe((CustomYieldInstruction)waitTarget!),
            _ => false,
        };
    }

    /// <summary>Runs one step and records what the routine waits for next.</summary>
    internal void Advance()
    {
        if (IsDone || running)
        {
            return;
        }

        if (wait == Wait.Routine && waitTarget is Coroutine { IsFaulted: true } failed)
        {
            FailBecauseOf(failed);
            return;
        }

        bool more;
        object? current;
        running = true;
        try
        {
            more = routine.MoveNext();
            current = more ? routine.Current : null;
        }
        catch (Exception e)
        {
            running = false;
            Fault(e);
            return;
        }

        running = false;
        if (IsDone)
        {
            // Stopped from inside its own step.
            if (disposePending)
            {
                DisposeRoutine();
            }

            return;
        }

        if (!more)
        {
            End(faulted: false, error: null, resumeWaitersNow: true);
            return;
        }

        SetWait(current);
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        if (running)
        {
            disposePending = true;
            End(faulted: false, error: null, resumeWaitersNow: false, dispose: false);
        }
        else
        {
            End(faulted: false, error: null, resumeWaitersNow: false);
        }
    }

    private void SetWait(object? value)
    {
        yieldFrame = Time.FrameCount;
        waitTarget = null;
        switch (value)
        {
            case null:
                wait = Wait.NextFrame;
                break;
            case WaitForSeconds s:
                wait = Wait.ScaledTime;
                until = Time.CurrentTimeExact + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                wait = Wait.RealTime;
                until = Time.RealtimeExact + r.Seconds;
                break;
            case WaitForFixedUpdate:
                wait = Wait.FixedStep;
                break;
            case WaitForEndOfFrame:
                wait = Wait.EndOfFrame;
                break;
            case Coroutine other:
                WaitOn(other);
                break;
            case AsyncOperation op:
                wait = Wait.Operation;
                waitTarget = op;
                break;
            case CustomYieldInstruction custom:
                wait = Wait.Custom;
                waitTarget = custom;
                break;
            case IEnumerator nested:
                WaitOn(Owner.StartCoroutine(nested));
                break;
            default:
                wait = Wait.NextFrame;
                break;
        }
    }

    private void WaitOn(Coroutine other)
    {
        wait = Wait.Routine;
        waitTarget = other;
        if (other.IsFaulted)
        {
            FailBecauseOf(other);
            return;
        }

        if (!other.IsDone)
        {
            (other.waiters ??= []).Add(this);
        }
    }

    private void Fault(Exception e)
    {
        EngineLog.Error($"Routine of {Owner.GetType().Name} on '{SafeName()}' failed: {e}", Owner);
        End(faulted: true, error: e, resumeWaitersNow: true);
    }

    private void FailBecauseOf(Coroutine failed)
    {
        EngineLog.Error($"Routine of {Owner.GetType().Name} on '{SafeName()}' ended: the routine it waited on failed.", Owner);
        End(faulted: true, error: failed.Error, resumeWaitersNow: true);
    }

    private void End(bool faulted, Exception? error, bool resumeWaitersNow, bool dispose = true)
    {
        IsDone = true;
        IsFaulted = faulted;
        Error = error;
        Owner.RoutineEnded(this);
        if (dispose)
        {
            DisposeRoutine();
        }

        var list = waiters;
        waiters = null;
        if (list is null)
        {
            return;
        }

        foreach (var w in list)
        {
            if (w.IsDone || !ReferenceEquals(w.waitTarget, this))
            {
                continue;
            }

            if (faulted)
            {
                w.FailBecauseOf(this);
            }
            else if (resumeWaitersNow)
            {
                w.Advance();
            }
            else
            {
                // Stopped: the waiter goes on at the next routine pass.
                w.wait = Wait.NextFrame;
                w.waitTarget = null;
            }
        }
    }

    private void DisposeRoutine()
    {
        disposePending = false;
        try
        {
            (routine as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Routine cleanup of {Owner.GetType().Name} failed: {e}", Owner);
        }
    }

    private bool KeepWaitingSafe(CustomYieldInstruction c)
    {
        try
        {
            return c.KeepWaiting;
        }
        catch (Exception e)
        {
            Fault(e);
            return true;
        }
    }

    private string SafeName() => Owner.Owner?.Name ?? string.Empty;
}
