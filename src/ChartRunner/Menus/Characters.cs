using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation;
using ChartRunner.Runner;

namespace ChartRunner.Menus;

/// <summary>
/// The turntable of the "Characters" scene: every character of the catalogue stands on the ring
/// (or copies of the main character dance on it); the one facing the front is the candidate. The ring
/// spins open, follows the finger, coasts, snaps onto a slot, and its colours follow its angle.
/// </summary>
public sealed class Characters : Behaviour
{
    public const float RingRadius = 0.9f;
    public const float TouchTurn = -40f;
    public const float CoastTurn = -50f;

    public GameObject? charactersRing;
    public CharactersMenu? charactersMenu;
    public Material? ringMaterial, ring2Material;
    public int dancesCount = 6;
    /// <summary>Scale of each figure on the ring, so a full catalogue fits around it without touching.</summary>
    public float characterScale = 1f;
    /// <summary>The name label of the candidate, when the scene has one.</summary>
    public CharacterUI? candidateLabel;
    /// <summary>Locked characters stand on the ring as silhouettes in this material, when set.</summary>
    public Material? lockedMaterial;

    [NonSerializedCopy] public List<Character> characters = new();
    [NonSerializedCopy] public List<Vector3> lastPositions = new();
    // each figure's bone bodies and head body, looked up once: the wobble pushes them every step
    [NonSerializedCopy] readonly List<List<Platform.Physics.Rigidbody>> boneBodies = new();
    [NonSerializedCopy] readonly List<Platform.Physics.Rigidbody?> headBodies = new();
    [NonSerializedCopy] int labelShowing = -1;
    public int mainCharacterIndex;
    public Vector3 lastTouchCharactersVelocity;
    public bool touchingCharactersRing;
    public float autoRotateSpeed;
    public bool touched;
    public bool showingSkins, showingDances;

    /// <summary>The ring's local yaw in degrees, kept in [0, 360).</summary>
    [NonSerializedCopy] public float ringYaw;

    CharacterManager Manager => CharacterManager.Ensure();

    public override void Start()
    {
        ShowSkins();
        var m = Manager;
        mainCharacterIndex = m.mainCharacterIndex;
        int n = Math.Max(1, characters.Count);
        // the opening spin comes to rest on the main character's slot
        SetRingYaw(360f / n * mainCharacterIndex - OpeningSpinTotal(autoRotateSpeed));
        UpdateFrame(false);
    }

    /// <summary>Turns the ring to a yaw (degrees); a value that is not finite is refused.</summary>
    public void SetRingYaw(float yaw)
    {
        if (!float.IsFinite(yaw)) return;
        yaw %= 360f;
        if (yaw < 0f) yaw += 360f;
        ringYaw = yaw;
        if (charactersRing != null) charactersRing.transform.localRotation = QuaternionEx.Euler(0f, ringYaw, 0f);
    }

    /// <summary>How far an opening spin of this first speed turns the ring before it stops.</summary>
    public static float OpeningSpinTotal(float speed)
    {
        float total = 0f;
        for (int i = 0; i < 10000 && speed >= 0.4f; i++) { total += speed; speed *= 0.96f; }
        return total;
    }

    /// <summary>The slot that faces the front at a ring yaw, for a ring of <paramref name="n"/> figures.</summary>
    public static int CandidateAt(float yaw, int n)
    {
        if (n <= 0 || !float.IsFinite(yaw)) return 0;
        float step = 360f / n;
        float a = (yaw + 180f / n) % 360f;
        if (a < 0f) a += 360f;
        int c = (int)(a / step);
        return Math.Clamp(c, 0, n - 1);
    }

    // ---- the two displays

    void Clear()
    {
        showingSkins = showingDances = false;
        SetRingYaw(0f);
        foreach (var c in characters) if (c != null) DestroyImmediate(c.gameObject);
        characters.Clear();
        lastPositions.Clear();
        boneBodies.Clear();
        headBodies.Clear();
        labelShowing = -1;
    }

    public void ShowSkins()
    {
        if (showingSkins) return;
        Clear();
        var m = Manager;
        int n = m.GetCharactersCount();
        for (int i = 0; i < n; i++)
        {
            var c = Place(m.InstantiateCharacter(i), i, n, 1f, characterScale);
            if (lockedMaterial != null && !m.IsUnlocked(i))
                foreach (var mr in c.GetComponentsInChildren<MeshRenderer>(true)) mr.sharedMaterial = lockedMaterial;
            c.SetBobble();
            c.SetDrag(3f);
            c.DisableTrailRenderer();
            c.DisableParticleTrigger();
            c.DisablePlayerBones();
            characters.Add(c);
            lastPositions.Add(c.transform.position);
            boneBodies.Add(c.GetBoneBodies());
            var head = c.GetHead();
            headBodies.Add(head != null ? head.GetComponent<Platform.Physics.Rigidbody>() : null);
        }
        showingSkins = true;
    }

    public void ShowDances()
    {
        if (showingDances) return;
        Clear();
        var m = Manager;
        int n = Math.Max(1, dancesCount);
        for (int k = 0; k < n; k++)
        {
            var c = Place(m.InstantiateCharacter(m.mainCharacterIndex), k, n, 1.01f, characterScale * 0.9f);
            c.SetKinematic(true);
            // every copy its own dance, each at normal speed
            c.danceIndex = c.danceIndex + k;
            c.Dance(1f);
            characters.Add(c);
            lastPositions.Add(c.transform.position);
        }
        showingDances = true;
    }

    Character Place(Character c, int i, int n, float height, float scale)
    {
        var t = c.transform;
        if (charactersRing != null) t.SetParent(charactersRing.transform, false);
        float theta = (180f - i * 360f / n) * QuaternionEx.Deg2Rad;
        t.localPosition = new Vector3(RingRadius * MathF.Sin(theta), height, RingRadius * MathF.Cos(theta));
        t.localRotation = Quaternion.Identity;
        t.localScale = new Vector3(scale);
        c.gameObject.AddComponent<FaceDirection>().direction = -Vector3.UnitZ;
        // a ring of figures repeats the same few shapes: drawn together they cost a handful of calls
        foreach (var mr in c.GetComponentsInChildren<MeshRenderer>(true)) mr.batchable = true;
        return c;
    }

    // ---- buttons and touches

    /// <summary>Chooses the candidate (a locked one changes nothing) and leads into the run.</summary>
    public void Select()
    {
        Manager.SetCharacterIndex(mainCharacterIndex);
        MenuTransitions.LoadGame();
    }

    public void StartedTouching(Vector3 point)
    {
        touchingCharactersRing = true;
        autoRotateSpeed = 0f;
    }

    public void Touching(Vector3 deltaStarting, Vector3 deltaLast)
    {
        if (!float.IsFinite(deltaLast.X) || !float.IsFinite(deltaLast.Y)) return;
        SetRingYaw(ringYaw + TouchTurn * deltaLast.X);
        lastTouchCharactersVelocity = 0.5f * deltaLast + 0.5f * lastTouchCharactersVelocity;
    }

    public void StoppedTouching() => touchingCharactersRing = false;

    // ---- each frame

    public override void Update() => UpdateFrame(true);

    void UpdateFrame(bool move)
    {
        if (!showingSkins && !showingDances) return;
        int n = Math.Max(1, characters.Count);
        int c = CandidateAt(ringYaw, n);
        if (showingSkins) mainCharacterIndex = c;
        UpdateColors();
        UpdateCharactersUI();
        if (!move) return;

        if (!touched)
        {
            SetRingYaw(ringYaw + autoRotateSpeed);
            autoRotateSpeed *= 0.96f;
            if (autoRotateSpeed < 0.4f) { autoRotateSpeed = 0f; touched = true; }
        }
        else if (!touchingCharactersRing)
        {
            SetRingYaw(ringYaw + CoastTurn * lastTouchCharactersVelocity.X);
            lastTouchCharactersVelocity *= 0.9f;
            float pull = MathF.Max(0f, 0.2f - 4f * lastTouchCharactersVelocity.Length());
            float slot = 360f / n * CandidateAt(ringYaw, n);
            SetRingYaw(ringYaw + Mathf.DeltaAngle(ringYaw, slot) * pull);
        }
    }

    public void UpdateColors()
    {
        if (ringMaterial != null)
        {
            var high = ColorHelpers.HsvToColor(ringYaw + 0.5f, 0.3f, 1f);
            ringMaterial.SetColor("_ColorHigh", high);
            // the flat shader has no gradient: the face shows the high colour
            ringMaterial.color = high;
        }
        if (ring2Material != null) ring2Material.color = ColorHelpers.HsvToColor(ringYaw + 0.5f, 0.5f, 0.65f);
        if (ringMaterial != null) ringMaterial.version++;
        if (ring2Material != null) ring2Material.version++;
    }

    void UpdateCharactersUI()
    {
        var m = Manager;
        int index = mainCharacterIndex;
        if (charactersMenu != null)
        {
            if (!m.IsUnlocked(index)) charactersMenu.SetButtonLocked();
            else if (showingSkins && index == m.mainCharacterIndex) charactersMenu.SetButtonSelected();
            else charactersMenu.SetButtonSelect();
        }
        // the label changes only with the candidate (or its lock), not every frame
        int shown = m.IsUnlocked(index) || showingDances ? index : -2 - index;
        if (candidateLabel != null && shown != labelShowing)
        {
            labelShowing = shown;
            candidateLabel.SetName(shown >= 0 ? m.NameOf(index) : "???");
        }
    }

    // the figures' upper bodies lag behind the turning ring and spring back upright
    public override void FixedUpdate()
    {
        if (!showingSkins) return;
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c == null) continue;
            var pos = c.transform.position;
            // the same push as the figure's AddForce, without looking its bodies up again
            var push = 10f * (lastPositions[i] - pos);
            if (i < boneBodies.Count)
                foreach (var rb in boneBodies[i]) if (rb != null) rb.AddForce(push, Platform.Physics.ForceMode.Impulse);
            if (i < headBodies.Count) headBodies[i]?.AddForce(new Vector3(0f, 20f, 0f));
            lastPositions[i] = pos;
        }
    }
}
