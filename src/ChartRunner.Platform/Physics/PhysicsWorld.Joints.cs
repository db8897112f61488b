namespace ChartRunner.Platform.Physics;

/// <summary>Joints, and the figures they join into (bodies of one figure can ignore each other).</summary>
internal sealed partial class PhysicsWorld
{
    // ---- joints ----------------------------------------------------------------------------------

    internal void RegisterJoint(Joint j)
    {
        if (!j.registered) { j.registered = true; joints.Add(j); }
    }

    void FlushJoint(Joint j)
    {
        bool want = Wanted(j);
        if (!want)
        {
            j.DropBackend();
            if (j.destroyed && j.registered) { joints.Remove(j); j.registered = false; }
            return;
        }
        RegisterJoint(j);
        if (j.HasBackend && j.backendGeneration == generation) { j.ApplyParams(); return; }
        j.DropBackend();
        var own = EntryOf(j.GetComponent<Rigidbody>());
        if (own == null) return; // waits until its body exists
        BodyEntry? other = null;
        if (j.connectedBody is not null)
        {
            other = EntryOf(j.connectedBody);
            if (other == null) return;
        }
        if (own.poseStale) CatchUpPose(own);
        if (other != null && other.poseStale) CatchUpPose(other);
        j.Build(this, own, other);
        j.backendGeneration = generation;
        own.joints.Add(j);
        other?.joints.Add(j);
        jointGraphVersion++;
    }

    // ---- rigs: bodies joined into one figure ---------------------------------------------------------
    // On a layer set with Physics.SetRigSelfCollision(layer, false) the bodies of one figure do not
    // collide with each other. For ragdolls the joint limits already keep the limbs apart, and
    // limb-on-limb contacts (thighs side by side, an arm across the chest) were most of the contact
    // work of a tumbling crowd and kept piles from ever falling asleep.

    /// <summary>Bit per layer: joined bodies on it ignore each other.</summary>
    internal static int rigSelfIgnoreLayers;
    internal static int jointGraphVersion;
    int rigCounter;
    readonly Stack<BodyEntry> rigWalk = new();

    bool SameRig(BodyEntry a, BodyEntry b, int layerA, int layerB)
    {
        if (layerA != layerB || (rigSelfIgnoreLayers & (1 << (layerA & 31))) == 0) return false;
        if (a.joints.Count == 0 || b.joints.Count == 0) return false;
        return RigOf(a) == RigOf(b);
    }

    int RigOf(BodyEntry be)
    {
        if (be.rigVersion == jointGraphVersion) return be.rigId;
        // label the whole joint-connected group at once, so each group is walked once per change
        int id = ++rigCounter;
        be.rigVersion = jointGraphVersion; be.rigId = id;
        rigWalk.Push(be);
        while (rigWalk.Count > 0)
        {
            var e = rigWalk.Pop();
            for (int i = 0; i < e.joints.Count; i++)
            {
                var j = e.joints[i];
                Visit(j.ownEntry, id);
                Visit(j.otherEntry, id);
            }
        }
        return id;
    }

    void Visit(BodyEntry? e, int id)
    {
        if (e is null || (e.rigVersion == jointGraphVersion && e.rigId == id)) return;
        e.rigVersion = jointGraphVersion; e.rigId = id;
        rigWalk.Push(e);
    }

    /// <summary>Whether the solver should make contacts between the two bodies (jointed bodies ignore each other unless asked).</summary>
    static bool JointAllowsContact(BodyEntry a, BodyEntry b)
    {
        var list = a.joints.Count <= b.joints.Count ? a.joints : b.joints;
        for (int i = 0; i < list.Count; i++)
        {
            var j = list[i];
            if (j.enableCollision) continue;
            if ((ReferenceEquals(j.ownEntry, a) && ReferenceEquals(j.otherEntry, b)) || (ReferenceEquals(j.ownEntry, b) && ReferenceEquals(j.otherEntry, a))) return false;
        }
        return true;
    }
}
