/*
 * Steps iterator-based routines from one shared list. Start and Restart list a routine and run it
 * at once up to its first unmet wait; on later frames ResumeAll asks IsReady about each unfinished
 * entry and hands the ready ones to Advance. Finish only marks a routine done, so stopping one
 * during a pass shifts no indexes, and the sweep that ends ResumeAll takes it off the list. The
 * owner's RoutineCount rises in Start and Restart and falls in Finish.
 */
using System.Collections;

namespace Standfire.Engine;

/// <summary>Runs the timed routines of all components: once per frame, after the frame calls.</summary>
public sealed class RoutineScheduler
{
    // Float sums of frame times land a hair short of round waits; this keeps "2 s at 60 fps" at 120 frames.
    private const double WakeTolerance = 1e-6;

    // Room for the routines of a busy level up front: growing it mid-play would allocate.
    private readonly List<Routine> _routines = new(256);
    private readonly FrameTime _time;

    internal RoutineScheduler(FrameTime time)
    {
        _time = time;
    }

    /// <summary>
    /// Includes finished routines that the sweep in ResumeAll has yet to drop.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive.");
        }

        var routine = new Routine(owner, body);
        routine.Listed = true;
        _routines.Add(routine);
        // Counted before Advance, because a body that ends without waiting reaches Finish inside
        // that call, which lowers the count again.
        owner.RoutineCount++;
        Advance(routine);
        return routine;
    }

    /// <summary>A finished routine of <paramref name="owner"/>, made ahead (even while it is off) for a later restart.</summary>
    internal static Routine Reserve(Component owner) => new(owner, EmptyBody.Instance) { IsDone = true };

    /// <summary>
    /// Runs <paramref name="body"/> on <paramref name="routine"/>, a finished routine of the same owner, instead of
    /// making a new one: a routine started again and again (a pooled object's flight) then allocates nothing.
    /// </summary>
    internal Routine Restart(Component owner, Routine routine, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!routine.IsDone || !ReferenceEquals(routine.Owner, owner))
        {
            throw new InvalidOperationException($"Cannot restart a routine of {routine.Owner} on {owner}: only a finished routine of the same component can run again.");
        }

        if (!owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive.");
        }

        routine.Restart(body);
        // A routine that finished since the last sweep still holds its slot; adding it again would
        // list it twice.
        if (!routine.Listed)
        {
            routine.Listed = true;
            _routines.Add(routine);
        }

        owner.RoutineCount++;
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsDone)
        {
            Finish(routine);
        }
    }

    internal void StopAll(Component owner)
    {
        // The owner's count ends the search early: with two live routines at slots 3 and 40, the
        // loop stops after slot 40.
        for (var i = 0; i < _routines.Count && owner.RoutineCount > 0; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && ReferenceEquals(r.Owner, owner))
            {
                Finish(r);
            }
        }
    }

    internal void ResumeAll()
    {
        // Bodies may start routines during the pass. Those land past this count and have already
        // taken their first step in Start.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // The frame check keeps a routine started or restarted this frame from being stepped a
            // second time in it.
            if (r.IsDone || r.LastAdvancedFrame == _time.FrameCount || !IsReady(r))
            {
                continue;
            }

            Advance(r);
        }

        // By hand rather than RemoveAll: a routine leaving the list is marked, so a restart puts it back.
        var kept = 0;
        // Goes to the current end of the list, so routines added during the pass are kept. With A,
        // finished B and C, C moves to slot 1, kept ends at 2 and one slot is cut.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                r.Listed = false;
                continue;
            }

            _routines[kept++] = r;
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>
    /// List order matters for OtherRoutine: a waiter listed after the routine it awaits wakes in
    /// the pass where that one finishes, a waiter listed before it only in the next pass.
    /// </summary>
    private bool IsReady(Routine r) => r.Wait switch
    {
        RoutineWait.NextFrame => true,
        RoutineWait.GameTime => _time.Time + WakeTolerance >= r.WakeAt,
        RoutineWait.RealTime => _time.UnscaledTime + WakeTolerance >= r.WakeAt,
        RoutineWait.OtherRoutine => ((Routine)r.Awaited!).IsDone,
        RoutineWait.Condition => ((WaitUntil)r.Awaited!).Condition(),
        _ => true,
    };

    private void Advance(Routine r)
    {
        r.LastAdvancedFrame = _time.FrameCount;
        while (!r.IsDone)
        {
            var current = r.Current;
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex) when (!r.Owner.Runtime.RethrowComponentExceptions)
            {
                // A throw from a nested iterator ends the whole routine, not just the inner level.
                // When exceptions are to be rethrown, the filter lets it through to whoever called
                // Advance.
                r.Owner.Runtime.Failures.Report(r.Owner, "a routine", ex);
                Finish(r);
                return;
            }

            if (!moved)
            {
                // When a nested iterator runs out, the one that yielded it goes on in the same
                // frame.
                if (!r.Pop())
                {
                    Finish(r);
                    return;
                }

                continue;
            }

            switch (current.Current)
            {
                case null:
                    r.Wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = RoutineWait.GameTime;
                    // A 2 s wait begun at 10 wakes at 12. Even zero seconds returns here, so the
                    // body resumes no earlier than the next frame.
                    r.WakeAt = _time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = RoutineWait.RealTime;
                    r.WakeAt = _time.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Wait = RoutineWait.Condition;
                    r.Awaited = w;
                    // Tested at once, so a condition that already holds costs no frame.
                    if (w.Condition())
                    {
                        continue;
                    }

                    return;
                case Routine other:
                    r.Wait = RoutineWait.OtherRoutine;
                    r.Awaited = other;
                    if (other.IsDone)
                    {
                        continue;
                    }

                    return;
                case IEnumerator nested:
                    // The loop steps the nested iterator next, without waiting a frame.
                    r.Push(nested);
                    continue;
                default:
                    // Any other yielded value waits one frame, as null does.
                    r.Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner.RoutineCount--;
    }

    /// <summary>
    /// Stands in as the body of a reserved routine until Restart swaps in a real one; it has no
    /// state, so one instance can be shared.
    /// </summary>
    private sealed class EmptyBody : IEnumerator
    {
        public static readonly EmptyBody Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}
