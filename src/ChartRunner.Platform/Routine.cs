using System.Collections;

namespace ChartRunner.Platform;

/// <summary>One running timed routine: a cooperative step sequence owned by a behaviour.</summary>
public sealed class Routine
{
    public readonly string name;
    internal readonly Behaviour owner;
    // the running body; bodies it yielded wait underneath in `outer` (most routines never nest,
    // so the stack is only made when one does: routines start every few frames in play)
    IEnumerator? top;
    Stack<IEnumerator>? outer;
    internal bool finished;
    internal Wait? waiting;
    internal int waitFrame;
    internal long waitFixedStep;
    internal double waitUntil;

    internal Routine(Behaviour owner, string name, IEnumerator body)
    {
        this.owner = owner;
        this.name = name;
        top = body;
    }

    public bool IsFinished => finished;

    /// <summary>Runs steps until the routine yields a wait that is not yet over, or ends.</summary>
    internal void Advance()
    {
        waiting = null;
        waitFrame = Time.frameCount;
        waitFixedStep = Time.fixedStepCount;
        while (!finished && top != null)
        {
            bool more;
            try { more = top.MoveNext(); }
            catch
            {
                finished = true;
                owner.routines?.Remove(this);
                throw;
            }
            if (finished) return;
            if (!more) { top = outer != null && outer.Count > 0 ? outer.Pop() : null; continue; }
            switch (top.Current)
            {
                case null:
                    waiting = Wait.NextFrameInstance;
                    return;
                case Wait w:
                    w.Begin(this);
                    waiting = w;
                    return;
                case Routine other:
                    waiting = Wait.For(other);
                    return;
                case IEnumerator nested:
                    (outer ??= new Stack<IEnumerator>()).Push(top);
                    top = nested;
                    continue;
                default:
                    waiting = Wait.NextFrameInstance;
                    return;
            }
        }
        if (top == null) finished = true;
        if (finished) owner.routines?.Remove(this);
    }
}
