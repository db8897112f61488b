namespace ChartRunner.Platform.Desktop;

/// <summary>
/// When the host frees GPU copies of what old scenes left and hands freed C memory back: as soon
/// as the collection started at a scene's teardown has finished (it is what finds the old scene's
/// meshes unreachable), at the latest <see cref="MaxWaitFrames"/> after the teardown, and every
/// <see cref="PeriodFrames"/> frames besides. Collections are told apart by the runtime's running
/// index of finished ones.
/// </summary>
public sealed class SweepSchedule
{
    /// <summary>How long a teardown's sweep waits for its collection at most (a collection the runtime declined, say).</summary>
    public const int MaxWaitFrames = 180;
    public const int PeriodFrames = 600;
    /// <summary>The finished-collection index is asked every this many frames while a sweep is pending (the question allocates).</summary>
    public const int PollFrames = 2;

    int tornDownAt = -1;
    long indexAtTeardown;

    public bool pending => tornDownAt >= 0;

    /// <summary>A scene was torn down at <paramref name="frame"/> and a collection requested; <paramref name="finishedIndex"/> is the index of the last finished one.</summary>
    public void TornDown(int frame, long finishedIndex)
    {
        tornDownAt = frame;
        indexAtTeardown = finishedIndex;
    }

    /// <summary>Whether to sweep after <paramref name="frame"/>; <paramref name="finishedIndex"/> is asked only when it matters.</summary>
    public bool Due(int frame, Func<long> finishedIndex)
    {
        if (tornDownAt >= 0)
        {
            int waited = frame - tornDownAt;
            if (waited >= MaxWaitFrames || (waited > 0 && waited % PollFrames == 0 && finishedIndex() > indexAtTeardown))
            {
                tornDownAt = -1;
                return true;
            }
        }
        return frame % PeriodFrames == 0;
    }
}
