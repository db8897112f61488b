using System.Collections;

namespace ChartRunner.Platform;

/// <summary>One running timed routine: a cooperative step sequence owned by a behaviour.</summary>
public sealed class Routine
{
    public readonly string name;
    internal readonly Behaviour owner;
    readonly Stack<IEnumerator> stack = new();
    internal bool finished;
    internal Wait? waiting;
    internal int waitFrame;
    internal long waitFixedStep;
    internal double waitUntil;

    internal Routine(Behaviour owner, string name, IEnumerator body)
    {
        this.owner = owner;
        this.name = name;
        stack.Push(body);
    }

    public bool IsFinished => finished;

    /// <summary>Runs steps until the routine yields a wait that is not yet over, or ends.</summary>
    internal void Advance()
    {
        waiting = null;
        waitFrame = Time.frameCount;
        waitFixedStep = Time.fixedStepCount;
        while (!finished && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch
            {
                finished = true;
                owner.routines.Remove(this);
                throw;
            }
            if (finished) return;
            if (!more) { stack.Pop(); continue; }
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
                    stack.Push(nested);
                    continue;
                default:
                    waiting = Wait.NextFrameInstance;
                    return;
            }
        }
        if (stack.Count == 0) finished = true;
        if (finished) owner.routines.Remove(this);
    }
}
