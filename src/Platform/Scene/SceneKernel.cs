/*
 * Runs behaviours, coroutines and delayed destroys from lists held by the current world, so a
 * change of world changes the whole state. Passes walk a copy of their list, which lets callbacks
 * add or remove entries meanwhile. Starts, phases and routines have one scratch buffer each, so
 * none of these passes may be re-entered from its own callbacks. Dead behaviours stay listed but
 * are skipped until Compact, which also ends RunDestroys, sweeps them out.
 */
namespace Platform;

/// <summary>The kernel's bookkeeping: woken behaviours, pending starts, routines, pending destroys.</summary>
internal static class SceneKernel
{
    // The current world's lists and the scratch space of its running pass.
    internal static List<MonoBehaviour> Behaviours => World.Current.Behaviours;

    internal static List<MonoBehaviour> PendingStarts => World.Current.PendingStarts;

    internal static List<Coroutine> Routines => World.Current.Routines;

    private static List<(EngineObject Target, double Due)> PendingDestroys => World.Current.PendingDestroys;

    private static List<MonoBehaviour> PhaseBuffer => World.Current.PhaseBuffer;
    private static List<MonoBehaviour> StartBuffer => World.Current.StartBuffer;
    private static List<Coroutine> RoutineBuffer => World.Current.RoutineBuffer;
    private static ref bool behavioursDirty => ref World.Current.BehavioursDirty;

    internal static bool InFrame { get => World.Current.InFrame; set => World.Current.InFrame = value; }

    internal static void BehaviourDied() => behavioursDirty = true;

    internal static void RequestDestroy(EngineObject? obj, float delay)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        // A delay of 2 at time 5 is due at 7, counted in fixed time inside a fixed step. Zero,
        // negative or NaN delays are due at the next RunDestroys whatever the clock says.
        var due = delay > 0f ? Time.CurrentTimeExact + delay : double.NegativeInfinity;
        PendingDestroys.Add((obj!, due));
    }

    internal static void RunPendingStarts()
    {
        // Starts may add components whose Start must also run before this phase.
        while (PendingStarts.Count > 0)
        {
            StartBuffer.Clear();
            StartBuffer.AddRange(PendingStarts);
            // Emptied before the callbacks run, so whatever a Start queues lands in the next round
            // of the loop.
            PendingStarts.Clear();
            foreach (var mb in StartBuffer)
            {
                // An entry that is inactive now is dropped, not kept for later.
                if (!mb.Started && !mb.IsDestroyed && mb.IsActiveAndEnabled)
                {
                    // Set before the call, so a duplicate entry cannot start twice.
                    mb.Started = true;
                    mb.CallStart();
                }
            }
        }

        StartBuffer.Clear();
    }

    internal static void RunPhase(MonoBehaviour.Callbacks which)
    {
        PhaseBuffer.Clear();
        // Behaviours added during the phase wait for the next one; the checks below still catch
        // those destroyed or disabled by an earlier callback.
        PhaseBuffer.AddRange(Behaviours);
        foreach (var mb in PhaseBuffer)
        {
            if ((mb.Overridden & which) == 0 || !mb.Started || mb.IsDestroyed || !mb.IsActiveAndEnabled)
            {
                continue;
            }

            switch (which)
            {
                case MonoBehaviour.Callbacks.FixedUpdate: mb.CallFixedUpdate(); break;
                case MonoBehaviour.Callbacks.Update: mb.CallUpdate(); break;
                case MonoBehaviour.Callbacks.LateUpdate: mb.CallLateUpdate(); break;
            }
        }

        PhaseBuffer.Clear();
    }

    internal static void RunRoutines(Coroutine.Pass pass)
    {
        if (Routines.Count == 0)
        {
            return;
        }

        RoutineBuffer.Clear();
        RoutineBuffer.AddRange(Routines);
        var frame = Time.FrameCount;
        foreach (var co in RoutineBuffer)
        {
            if (co.IsReady(pass, frame))
            {
                co.Advance();
            }
        }

        RoutineBuffer.Clear();
        Routines.RemoveAll(static c => c.IsDone);
    }

    /// <summary>Destroys everything due; destroys requested by OnDestroy callbacks run in the same pass.</summary>
    internal static void RunDestroys()
    {
        // Caps the rounds, so OnDestroy callbacks that keep requesting destroys cannot hang the
        // frame; leftovers stay queued.
        var guard = 0;
        while (PendingDestroys.Count > 0 && guard++ < 1000)
        {
            // The small margin absorbs rounding: an entry due at 7 is taken at 6.9999995.
            var now = Time.CurrentTimeExact + 1e-6;
            var due = PendingDestroys.Where(p => p.Due <= now).ToList();
            if (due.Count == 0)
            {
                break;
            }

            PendingDestroys.RemoveAll(p => p.Due <= now);
            foreach (var (target, _) in due)
            {
                // A target queued twice, or already destroyed by an earlier one, is skipped.
                if (EngineObject.IsAlive(target))
                {
                    target.DestroyNow();
                }
            }
        }

        // Drops delayed requests whose target died before they came due.
        PendingDestroys.RemoveAll(p => !EngineObject.IsAlive(p.Target));
        Compact();
    }

    internal static void Compact()
    {
        if (behavioursDirty)
        {
            Behaviours.RemoveAll(static b => b.IsDestroyed);
            PendingStarts.RemoveAll(static b => b.IsDestroyed);
            behavioursDirty = false;
        }

        Routines.RemoveAll(static c => c.IsDone);
    }
}
