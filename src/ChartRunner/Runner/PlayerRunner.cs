using System.Collections;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Scenes;
using ChartRunner.Services;

namespace ChartRunner.Runner;

/// <summary>
/// A self-contained rigid-body runner carrying a rig (and optionally an animated twin whose legs the
/// ragdoll copies): it can be knocked over, fall off and respawn, and stand up again.
/// </summary>
public sealed class PlayerRunner : Behaviour
{
    public enum State { Menu = 0, Playing = 1, Falling = 2, Knocked = 3 }

    public State state = State.Menu;
    public Character? character;
    public Character? dummyCharacter;
    public bool isBot;
    public bool isMainCharacter;
    public int characterIndex;
    public bool outline;
    public int fallCount;
    [NonSerializedCopy] public GameManager? gameManager;
    [NonSerializedCopy] public Rigidbody? rb;

    /// <summary>The rig whose animator plays: the twin when there is one.</summary>
    public Character? animateCharacter => dummyCharacter != null ? dummyCharacter : character;

    public override void Awake()
    {
        var gm = GameObject.Find("Game Manager");
        gameManager = gm != null ? gm.GetComponent<GameManager>() : null;
        rb = GetComponent<Rigidbody>();
    }

    public void Play()
    {
        if (state == State.Playing) return;
        state = State.Playing;
        fallCount = 0;
        if (rb != null) rb.isKinematic = false;
    }

    void SetColliders(bool on)
    {
        foreach (var c in GetComponents<CapsuleCollider>()) c.enabled = on;
        foreach (var c in GetComponents<SphereCollider>()) c.enabled = on;
    }

    void GoRagdoll()
    {
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.isKinematic = true;
        }
        SetColliders(false);
        if (character == null) return;
        character.SetKinematic(false);
        foreach (var j in character.GetComponentsInChildren<FixedJoint>(true)) DestroyImmediate(j);
        character.Ragdoll();
    }

    public void Knock(Vector3 force)
    {
        if (state != State.Playing) return;
        state = State.Knocked;
        if (rb != null) rb.velocity = Vector3.Zero;
        if (!isBot) HapticManager.Heavy();
        GoRagdoll();
        if (rb != null) rb.AddForce(force);
        if (character != null) character.AddForce(force);
    }

    public void FallOff(bool respawn)
    {
        if (state != State.Playing && state != State.Knocked) return;
        state = State.Falling;
        fallCount++;
        // the bones carry on with the speed the runner had before it went limp
        var v = rb != null ? rb.velocity : Vector3.Zero;
        GoRagdoll();
        if (character != null)
        {
            character.SetVelocities(v);
            var head = character.GetHead();
            var hrb = head != null ? head.GetComponent<Rigidbody>() : null;
            if (hrb != null)
                hrb.AddForce(10f * new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-2f, 0f), GameRandom.Range(-1f, 1f)));
        }
        if (respawn) StartRoutine(nameof(RespawnRoutine), RespawnRoutine());
        if (!isBot) HapticManager.Heavy();
    }

    IEnumerator RespawnRoutine()
    {
        yield return Wait.Seconds(2f);
        if (state == State.Falling) Respawn();
    }

    public void Respawn()
    {
        if (rb != null)
        {
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            rb.isKinematic = false;
        }
        if (character != null) character.SetKinematic(true);
        SetColliders(true);
        animateCharacter?.EnableAnimator();
        transform.position = Vector3.Zero;
        transform.rotation = QuaternionEx.LookRotation(Vector3.UnitZ);
        if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
        state = State.Playing;
    }

    public void DelayedStandUp() => StartRoutine(nameof(DelayedStandUpRoutine), DelayedStandUpRoutine());

    IEnumerator DelayedStandUpRoutine()
    {
        yield return Wait.Seconds(1f);
        yield return StandUpRoutine();
    }

    public void StandUpWhenStopped() => StartRoutine(nameof(StandUpWhenStoppedRoutine), StandUpWhenStoppedRoutine());

    IEnumerator StandUpWhenStoppedRoutine()
    {
        yield return Wait.Seconds(1f);
        while (true)
        {
            var hips = character != null ? character.GetHips() : null;
            var hrb = hips != null ? hips.GetComponent<Rigidbody>() : null;
            if (hrb == null || hrb.velocity.Length() <= 1f) break;
            yield return Wait.Seconds(0.5f);
        }
        yield return StandUpRoutine();
    }

    IEnumerator StandUpRoutine()
    {
        if (state != State.Knocked || character == null) yield break;
        character.StandUp();
        yield return Wait.Seconds(0.8f);
        if (state != State.Knocked) yield break;
        if (rb != null) rb.isKinematic = false;
        character.SetKinematic(true);
        SetColliders(true);
        state = State.Playing;
    }

    // ---- loading another character into the rig

    public void LoadCharacter()
    {
        LoadCharacter(isMainCharacter ? ChartRunner.Menus.CharacterManager.MainIndex : characterIndex);
        if (dummyCharacter != null) dummyCharacter.SetKinematic(true);
        if (rb != null) rb.isKinematic = true;
        transform.rotation = QuaternionEx.LookRotation(new Vector3(1f, 0f, -2f));
        animateCharacter?.Idle();
    }

    void LoadCharacter(int index)
    {
        var old = character;
        var manager = ChartRunner.Menus.CharacterManager.Instance;
        var fresh = manager != null ? manager.InstantiateCharacter(index) : CharacterTemplates.InstantiateCharacter(index);
        if (old == null)
        {
            character = fresh;
            fresh.transform.SetParent(transform, false);
            fresh.transform.localPosition = Vector3.Zero;
            fresh.SetKinematic(true);
            return;
        }
        var t = fresh.transform;
        t.SetParent(old.transform.parent, false);
        t.localScale = 0.9f * old.transform.localScale;
        fresh.SetKinematic(true);
        old.gameObject.SetActive(false);
        t.localPosition = old.transform.localPosition;
        t.localRotation = old.transform.localRotation;
        var oldHips = old.GetHips(); var newHips = fresh.GetHips();
        if (oldHips != null && newHips != null)
        {
            newHips.transform.position = oldHips.transform.position;
            newHips.transform.rotation = oldHips.transform.rotation;
        }
        CopyBones(old, fresh);
        fresh.ResetVelocities();
        fresh.SetContinuosCollisions();
        fresh.DisableTrailRenderer();
        fresh.DisableParticleTrigger();
        Destroy(old.gameObject);
        character = fresh;

        if (dummyCharacter != null)
        {
            fresh.ConvertToConfigurableJoints(50f, 1f, 200f);
            if (newHips != null && rb != null)
            {
                var j = newHips.AddComponent<ConfigurableJoint>();
                j.connectedBody = rb;
                j.xDrive = Drive(j.xDrive, 1000f);
                j.zDrive = Drive(j.zDrive, 1000f);
                j.yDrive = Drive(j.yDrive, 2000f);
                j.angularXDrive = Drive(j.angularXDrive, 500f);
                j.angularYZDrive = Drive(j.angularYZDrive, 500f);
            }
            fresh.CopyLegsFromDummy(dummyCharacter);
        }
        if (outline) fresh.Outline();
    }

    static JointDrive Drive(JointDrive d, float spring) { d.positionSpring = spring; d.positionDamper = 0.5f; return d; }

    /// <summary>Bone by bone (pairs in hierarchy order) the new rig takes the old one's pose and joints.</summary>
    static void CopyBones(Character from, Character to)
    {
        var a = from.GetComponentsInChildren<PlayerBones>(true);
        var b = to.GetComponentsInChildren<PlayerBones>(true);
        var bodyMap = new Dictionary<Rigidbody, Rigidbody>(ReferenceEqualityComparer.Instance);
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
        {
            var ra = a[i].GetComponent<Rigidbody>(); var rbb = b[i].GetComponent<Rigidbody>();
            if (ra != null && rbb != null) bodyMap[ra] = rbb;
        }
        // joints between the old rig's own bones point at the matching new bones; others stay as they were
        Rigidbody? Map(Rigidbody? r) => r != null && bodyMap.TryGetValue(r, out var m) ? m : r;
        for (int i = 0; i < n; i++)
        {
            var src = a[i].gameObject; var dst = b[i].gameObject;
            dst.transform.localRotation = src.transform.localRotation;
            var ra = src.GetComponent<Rigidbody>(); var rbb = dst.GetComponent<Rigidbody>();
            if (ra != null && rbb != null) { rbb.isKinematic = ra.isKinematic; Character.SetBoneCollisions(rbb, !ra.isKinematic); }
            var fj = src.GetComponent<FixedJoint>();
            if (fj != null)
            {
                var d = dst.GetComponent<FixedJoint>() ?? dst.AddComponent<FixedJoint>();
                d.connectedBody = Map(fj.connectedBody); d.connectedMassScale = fj.connectedMassScale;
            }
            var sj = src.GetComponent<SpringJoint>();
            if (sj != null)
            {
                var d = dst.GetComponent<SpringJoint>() ?? dst.AddComponent<SpringJoint>();
                d.connectedBody = Map(sj.connectedBody); d.spring = sj.spring;
            }
            var hj = src.GetComponent<HingeJoint>();
            if (hj != null)
            {
                var d = dst.GetComponent<HingeJoint>() ?? dst.AddComponent<HingeJoint>();
                d.connectedBody = Map(hj.connectedBody); d.axis = hj.axis; d.anchor = hj.anchor;
            }
            var cj = src.GetComponent<ConfigurableJoint>();
            if (cj != null)
            {
                var d = dst.GetComponent<ConfigurableJoint>() ?? dst.AddComponent<ConfigurableJoint>();
                d.connectedBody = Map(cj.connectedBody);
                d.xDrive = cj.xDrive; d.yDrive = cj.yDrive; d.zDrive = cj.zDrive;
                d.angularXDrive = cj.angularXDrive; d.angularYZDrive = cj.angularYZDrive;
            }
        }
    }
}
