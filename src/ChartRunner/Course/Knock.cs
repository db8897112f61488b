using System.Collections;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Course;

/// <summary>Marks a standing character that a runner can knock over; the runner does the knocking.</summary>
public class Knock : Behaviour
{
    [NonSerializedCopy] public bool knocked;

    /// <summary>Knocked over once: its standing collider goes after this step, so the ragdoll is not caught on it.</summary>
    public void KnockedOver()
    {
        if (knocked) return;
        knocked = true;
        // not inside the contact callback that reported the knock: the world is still handing out that contact
        StartRoutine("ClearRoutine", ClearRoutine());
    }

    IEnumerator ClearRoutine()
    {
        yield return null;
        foreach (var c in GetComponents<Collider>()) c.enabled = false;
    }
}
