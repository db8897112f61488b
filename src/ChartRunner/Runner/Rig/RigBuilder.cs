/*
 * Turns a CharacterLook into a ready figure by deriving all lengths from the look's height, bulk,
 * limb and head factors, then walking the body from the hips outward. BuildTemplate holds the
 * state: its local functions add bones, visible parts, bodies, colliders and joints, and they
 * share one animator and one list of mesh renderers. Order matters, since a parent's bone and body
 * must exist before a child joins to them, and some steps rescale the renderer added last.
 * AddHeadwear puts its parts in the same list through a delegate, and the finished list goes to
 * the skinned renderer at the end. Materials are cached by look name, so figures built from the
 * same name share them.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Animation;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Runner.Rig;

/// <summary>
/// Builds a humanoid mannequin template: bones with rigid bodies (layer "PlayerBones"), colliders and
/// character joints, rounded body parts on the bones, and the animator, pose driver, get-up and IK
/// components on the root. In the rest pose every bone has the identity local rotation, the figure
/// stands on y = 0 facing +z, its right side toward +x.
/// </summary>
public static class RigBuilder
{
    /// <summary>Height of a default figure standing, in world units.</summary>
    public const float StandingHeight = 1.8f;

    /// <summary>
    /// The null! values only quiet the compiler; PaletteOf fills every field before a palette is
    /// stored or returned.
    /// </summary>
    sealed class Palette
    {
        public Material skin = null!, shirt = null!, pants = null!, shoes = null!, hair = null!, accent = null!, eyes = null!;
    }

    /// <summary>
    /// Keyed by look name alone: a second look with the same name gets the first one's colours,
    /// whatever its own are.
    /// </summary>
    static readonly Dictionary<string, Palette> palettes = new();
    static Material? eyeMaterial;

    static Palette PaletteOf(CharacterLook look)
    {
        // The lock also covers eyeMaterial, so the one eye material shared by all palettes is
        // created once even if two threads build figures together.
        lock (palettes)
        {
            if (palettes.TryGetValue(look.name, out var p)) return p;
            eyeMaterial ??= new Material(new Color(0.08f, 0.08f, 0.1f), "Eyes");
            p = new Palette
            {
                skin = new Material(look.skin, look.name + " Skin"),
                shirt = new Material(look.shirt, look.name + " Shirt"),
                pants = new Material(look.pants, look.name + " Pants"),
                shoes = new Material(look.shoes, look.name + " Shoes"),
                hair = new Material(look.hair, look.name + " Hair"),
                accent = new Material(look.accent, look.name + " Accent"),
                eyes = eyeMaterial,
            };
            palettes[look.name] = p;
            return p;
        }
    }

    public static GameObject BuildTemplate(CharacterLook look)
    {
        // Runs first because Body reads Layers.PlayerBones further down.
        Layers.Configure();
        var root = GameObject.CreateTemplate(look.name);
        var pal = PaletteOf(look);
        float h = look.height, b = look.bulk, l = look.limbs, hs = look.headSize;
        var skinned = new List<MeshRenderer>();

        float upperLeg = 0.42f * h, lowerLeg = 0.40f * h, footH = 0.08f;
        // With height 1 this is 0.42 + 0.40 + 0.08 = 0.90. footH does not scale with height, so at
        // height 2 the hips are at 1.72, not 1.80.
        float hipsY = upperLeg + lowerLeg + footH;
        // Going up from the hips with height and head size 1: 0.90 + 0.08 to the chest, + 0.46 to
        // the neck, + 0.04 to the head, + 0.33 for the head sphere gives 1.81, close to
        // StandingHeight.
        float chestLen = 0.46f * h;
        float upperArm = 0.28f * h, lowerArm = 0.25f * h;
        float headR = 0.165f * hs;
        // Grows with both bulk and limb thickness to keep the arm beside the torso: with both at 1
        // it is 0.245, while the torso radius 0.17 plus the sleeve radius 0.06 makes 0.23.
        float shoulderX = 0.17f * b + 0.075f * l;
        float legX = 0.095f * b;

        // Created before any bone, because Bone registers each transform with it.
        var animator = root.AddComponent<Animator>();
        animator.controller = CharacterClips.Controller;

        Transform Bone(string name, Transform parent, Vector3 localPos, HumanBodyBones id)
        {
            // Only the position is set, never a rotation, which keeps the rest pose free of local
            // rotations; pose rotations are relative to that.
            var go = GameObject.CreateTemplate(name);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = localPos;
            animator.SetBoneTransform(id, go.transform);
            return go.transform;
        }

        void Part(Transform bone, string name, Mesh mesh, Material mat, Vector3 localPos, Quaternion? rot = null)
        {
            // Parts are created at scale one, so the callers that use the plain box rescale it
            // afterwards. Every renderer goes into the shared list, and some callers rely on
            // theirs being the last entry.
            var go = GameObject.CreatePart(name, bone, mesh, mat, localPos, Vector3.One);
            if (rot.HasValue) go.transform.localRotation = rot.Value;
            skinned.Add(go.GetComponent<MeshRenderer>()!);
        }

        Rigidbody Body(Transform bone, float mass)
        {
            // Only bones passed through here get the layer and a body. That is 11 of the 16: the
            // neck, hands and feet have none and simply follow their parents.
            bone.gameObject.layer = Layers.PlayerBones;
            var rb = bone.gameObject.AddComponent<Rigidbody>();
            // Masses are fixed and ignore the look's height and bulk; the whole figure adds up to
            // 15.
            rb.mass = mass;
            // The body starts kinematic and without collisions, so the animated pose moves the
            // bones until something switches both flags for a ragdoll.
            rb.isKinematic = true;
            rb.detectCollisions = false;
            // a crash can drop the body from far up the chart: fast thin limbs must not pass through the floor
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            // limbs roll on round colliders with nothing to stop them but damping: enough that a
            // tumble settles in a couple of seconds, little enough that a knock still flies
            rb.drag = 0.1f;
            rb.angularDrag = 2f;
            bone.gameObject.AddComponent<PlayerBones>();
            return rb;
        }

        void CapsuleCol(Transform bone, float radius, float height, Vector3 center)
        {
            var c = bone.gameObject.AddComponent<CapsuleCollider>();
            // Direction 1 is the y axis, along which the limbs and torso run.
            c.radius = radius; c.height = height; c.center = center; c.direction = 1;
        }

        void Join(Transform bone, Rigidbody parent, Vector3 twistAxis, float lowTwist, float highTwist, float swing1, float swing2)
        {
            // Call it after Body for the same bone and for the parent, whose Rigidbody is passed
            // in. The zero anchor puts the pivot at the bone's own origin, which is where the limb
            // meets its parent.
            var j = bone.gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = parent;
            j.anchor = Vector3.Zero;
            // The twist axis runs along the bone: callers pass -Y for limbs, which hang down, and
            // +Y for the chest and head, which point up.
            j.axis = twistAxis;
            j.swingAxis = Vector3.UnitX;
            j.lowTwistLimit = new SoftJointLimit(lowTwist);
            j.highTwistLimit = new SoftJointLimit(highTwist);
            j.swing1Limit = new SoftJointLimit(swing1);
            j.swing2Limit = new SoftJointLimit(swing2);
        }

        // ---- hips and legs
        var hips = Bone("Hips", root.transform, new Vector3(0f, hipsY, 0f), HumanBodyBones.Hips);
        // The hips are the root of the joint chain, so they get a body but no Join.
        var hipsRb = Body(hips, 3f);
        var hipsCol = hips.gameObject.AddComponent<BoxCollider>();
        hipsCol.size = new Vector3(0.34f * b, 0.2f, 0.2f * b);
        // The square root makes depth grow more slowly than width: bulk 1.44 widens the pelvis by
        // 1.44 but deepens it by only 1.2.
        Part(hips, "Pelvis", RigMeshes.Ellipsoid(new Vector3(0.17f * b, 0.11f, 0.11f * MathF.Sqrt(b)), 6, 3), pal.pants, new Vector3(0f, 0.01f, 0f));

        // The side is also the sign of x: -1 puts the left leg at -x, 1 the right leg at +x.
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var ul = Bone(s + "UpperLeg", hips, new Vector3(side * legX, -0.04f, 0f), side < 0 ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg);
            var ulRb = Body(ul, 1.5f);
            CapsuleCol(ul, 0.075f * l, upperLeg, new Vector3(0f, -upperLeg * 0.5f, 0f));
            Join(ul, hipsRb, -Vector3.UnitY, -20f, 20f, 80f, 35f);

            var ll = Bone(s + "LowerLeg", ul, new Vector3(0f, -upperLeg, 0f), side < 0 ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg);
            var llRb = Body(ll, 1.1f);
            // The foot has no collider of its own, so this capsule runs on past the ankle by
            // footH: at height 1 it is 0.48 long for a 0.40 shin.
            CapsuleCol(ll, 0.065f * l, lowerLeg + footH, new Vector3(0f, -(lowerLeg + footH) * 0.5f, 0f));
            // Close to a hinge: 80 on one swing, but only 5 on the other and on the twist.
            Join(ll, ulRb, -Vector3.UnitY, -5f, 5f, 80f, 5f);

            // the foot is the lower leg's first child: feet-up turns it
            var foot = Bone(s + "Foot", ll, new Vector3(0f, -lowerLeg, 0f), side < 0 ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot);
            Part(foot, "Shoe", Primitives.Box, pal.shoes, new Vector3(0f, -footH * 0.5f, 0.05f));
            // Child 0 is the shoe that Part has just attached, the foot's only child so far.
            foot.GetChild(0).localScale = new Vector3(0.12f * l, footH, 0.24f);

            Part(ul, "Thigh", RigMeshes.Capsule(0.08f * l, upperLeg + 0.08f, 6, 2), pal.pants, new Vector3(0f, -upperLeg * 0.5f, 0f));
            // Added after the foot on purpose: a shin attached earlier would take the place of the
            // lower leg's first child.
            Part(ll, "Shin", RigMeshes.Capsule(0.068f * l, lowerLeg + 0.04f, 6, 1), pal.pants, new Vector3(0f, -lowerLeg * 0.5f, 0f));
        }

        // ---- torso, head and arms
        var chest = Bone("Chest", hips, new Vector3(0f, 0.08f, 0f), HumanBodyBones.Chest);
        var chestRb = Body(chest, 3f);
        CapsuleCol(chest, 0.15f * b, chestLen, new Vector3(0f, chestLen * 0.5f, 0f));
        Join(chest, hipsRb, Vector3.UnitY, -15f, 15f, 25f, 20f);
        Part(chest, "Torso", RigMeshes.Capsule(0.17f * b, chestLen + 0.06f, 8, 2), pal.shirt, new Vector3(0f, chestLen * 0.5f, 0f));
        if (look.tie)
            Part(chest, "Tie", Primitives.Box, pal.accent, new Vector3(0f, chestLen * 0.62f, 0.15f * MathF.Sqrt(b) + 0.012f));
        // Picks the tie as the last renderer in the list, so no other Part call may come between
        // these two steps.
        if (look.tie) skinned[^1].transform.localScale = new Vector3(0.06f, chestLen * 0.55f, 0.02f);

        var neck = Bone("Neck", chest, new Vector3(0f, chestLen, 0f), HumanBodyBones.Neck);
        var head = Bone("Head", neck, new Vector3(0f, 0.04f * h, 0f), HumanBodyBones.Head);
        Body(head, 1f);
        var headCol = head.gameObject.AddComponent<SphereCollider>();
        headCol.radius = headR; headCol.center = new Vector3(0f, headR, 0f);
        // Joined to the chest, not the neck, because the neck has no body.
        Join(head, chestRb, Vector3.UnitY, -40f, 40f, 35f, 25f);
        Part(head, "Face", RigMeshes.Ellipsoid(new Vector3(headR, headR * 1.05f, headR), 8, 5), pal.skin, new Vector3(0f, headR, 0f));
        // The offsets put each eye's centre on the face surface: 0.38² + (0.12 / 1.05)² + 0.92² is
        // about 1 in units of the face radii.
        foreach (int side in new[] { -1, 1 })
            Part(head, side < 0 ? "LeftEye" : "RightEye", RigMeshes.Ellipsoid(new Vector3(0.022f, 0.032f, 0.014f) * hs, 4, 3), pal.eyes,
                new Vector3(side * headR * 0.38f, headR * 1.12f, headR * 0.92f));
        AddHeadwear(look, head, headR, pal, Part, skinned);

        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var ua = Bone(s + "UpperArm", chest, new Vector3(side * shoulderX, chestLen * 0.86f, 0f), side < 0 ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm);
            var uaRb = Body(ua, 0.8f);
            CapsuleCol(ua, 0.055f * l, upperArm, new Vector3(0f, -upperArm * 0.5f, 0f));
            Join(ua, chestRb, -Vector3.UnitY, -70f, 70f, 90f, 60f);
            Part(ua, "Sleeve", RigMeshes.Capsule(0.06f * l, upperArm + 0.07f, 5, 2), pal.shirt, new Vector3(0f, -upperArm * 0.45f, 0f));

            var la = Bone(s + "LowerArm", ua, new Vector3(0f, -upperArm, 0f), side < 0 ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm);
            Body(la, 0.6f);
            // Reaches 0.06 past the wrist to cover the hand, which has no collider.
            CapsuleCol(la, 0.05f * l, lowerArm + 0.06f, new Vector3(0f, -(lowerArm + 0.06f) * 0.5f, 0f));
            Join(la, uaRb, -Vector3.UnitY, -80f, 5f, 10f, 10f);
            Part(la, "Forearm", RigMeshes.Capsule(0.05f * l, lowerArm + 0.04f, 5, 1), pal.skin, new Vector3(0f, -lowerArm * 0.5f, 0f));

            var hand = Bone(s + "Hand", la, new Vector3(0f, -lowerArm, 0f), side < 0 ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
            Part(hand, "Fist", RigMeshes.Ellipsoid(new Vector3(0.06f, 0.07f, 0.06f) * l, 5, 3), pal.skin, new Vector3(0f, -0.04f, 0f));
        }

        // Comes after the last Part call, when the list holds every renderer of the figure.
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.parts = skinned;
        root.AddComponent<CharacterPose>().animator = animator;
        var character = root.AddComponent<Character>();
        // set on the template too, so a copy can be told what to play before it wakes
        character.animator = animator;
        character.danceIndex = look.danceIndex;
        character.skinnedMeshRenderer = smr;
        character.outlineWidth = 4;
        root.AddComponent<RagdollGetUp>();
        root.AddComponent<IKControl>();
        return root;
    }

    /// <summary>
    /// Matches the local function Part, including the optional rotation, which an Action type could
    /// not offer.
    /// </summary>
    delegate void PartFn(Transform bone, string name, Mesh mesh, Material mat, Vector3 localPos, Quaternion? rot = null);

    static void AddHeadwear(CharacterLook look, Transform head, float r, Palette pal, PartFn part, List<MeshRenderer> parts)
    {
        // This is the centre of the head sphere, not its crown. Every offset below starts here and
        // is a multiple of the head radius, so headwear scales with the head.
        var top = new Vector3(0f, r, 0f);
        // There is no default case: a value not listed adds nothing and leaves the head bare.
        switch (look.headwear)
        {
            case Headwear.Hair:
                // Moved back by 0.1 r, the dome reaches 1.0 r in front and 1.2 r behind, which
                // keeps hair off the face.
                part(head, "Hair", RigMeshes.Dome(new Vector3(r * 1.07f, r * 0.8f, r * 1.1f), 8, 3), pal.hair, top + new Vector3(0f, r * 0.22f, -r * 0.1f));
                break;
            case Headwear.Bun:
                part(head, "Hair", RigMeshes.Dome(new Vector3(r * 1.07f, r * 0.8f, r * 1.1f), 8, 3), pal.hair, top + new Vector3(0f, r * 0.22f, -r * 0.1f));
                part(head, "Bun", RigMeshes.Ellipsoid(new Vector3(r * 0.45f), 5, 3), pal.hair, top + new Vector3(0f, r * 0.95f, -r * 0.55f));
                break;
            case Headwear.Cap:
                part(head, "Cap", RigMeshes.Dome(new Vector3(r * 1.08f, r * 0.75f, r * 1.08f), 8, 3), pal.accent, top + new Vector3(0f, r * 0.3f, 0f));
                part(head, "Brim", Primitives.Box, pal.accent, top + new Vector3(0f, r * 0.34f, r * 1.05f));
                // The last entry is the brim just added; its box is flattened here.
                parts[^1].transform.localScale = new Vector3(r * 1.5f, r * 0.1f, r * 0.8f);
                break;
            case Headwear.TopHat:
                // Centred at 1.45 r and 1.3 r tall, the hat spans 0.8 r to 2.1 r, so its lower end
                // meets the brim at 0.8 r.
                part(head, "Hat", RigMeshes.Tube(r * 0.72f, r * 1.3f, 7), pal.hair, top + new Vector3(0f, r * 1.45f, 0f));
                part(head, "HatBrim", RigMeshes.Tube(r * 1.15f, r * 0.08f, 8), pal.hair, top + new Vector3(0f, r * 0.8f, 0f));
                // Slightly wider than the hat, 0.74 r against 0.72 r, so that it shows; it is open
                // because its ends would be hidden.
                part(head, "HatBand", RigMeshes.Tube(r * 0.74f, r * 0.2f, 7, false), pal.accent, top + new Vector3(0f, r * 0.95f, 0f));
                break;
            case Headwear.Spiky:
                part(head, "Hair", RigMeshes.Dome(new Vector3(r * 1.06f, r * 0.7f, r * 1.08f), 8, 3), pal.hair, top + new Vector3(0f, r * 0.25f, -r * 0.08f));
                // i sets both the sideways place and the roll, so the middle spike has no roll and
                // the outer two mirror each other.
                for (int i = -1; i <= 1; i++)
                    part(head, "Spike", RigMeshes.Cone(r * 0.3f, r * 0.7f, 4), pal.hair, top + new Vector3(i * r * 0.45f, r * 0.75f, -r * 0.1f),
                        QuaternionEx.Euler(-20f, 0f, -i * 25f));
                break;
            case Headwear.Mohawk:
                for (int i = -1; i <= 1; i++)
                    part(head, "Spike", RigMeshes.Cone(r * 0.22f, r * 0.8f, 4), pal.accent, top + new Vector3(0f, r * 0.8f, i * r * 0.5f),
                        QuaternionEx.Euler(i * 25f, 0f, 0f));
                part(head, "Band", RigMeshes.Tube(r * 1.02f, r * 0.18f, 8, false), pal.hair, top + new Vector3(0f, r * 0.35f, 0f));
                break;
            case Headwear.Helmet:
                part(head, "Helmet", RigMeshes.Dome(new Vector3(r * 1.2f, r * 1.1f, r * 1.2f), 8, 3), pal.hair, top + new Vector3(0f, r * 0.1f, 0f));
                part(head, "Lamp", RigMeshes.Ellipsoid(new Vector3(r * 0.25f, r * 0.25f, r * 0.12f), 5, 3), pal.accent, top + new Vector3(0f, r * 0.75f, r * 1.05f));
                break;
            case Headwear.Horns:
                // This dome uses the skin colour, so the head looks bald between the horns.
                part(head, "Hair", RigMeshes.Dome(new Vector3(r * 1.05f, r * 0.6f, r * 1.05f), 8, 2), pal.skin, top + new Vector3(0f, r * 0.35f, 0f));
                foreach (int side in new[] { -1, 1 })
                    part(head, "Horn", RigMeshes.Cone(r * 0.22f, r * 0.75f, 5), pal.hair, top + new Vector3(side * r * 0.8f, r * 0.55f, 0f),
                        QuaternionEx.Euler(0f, 0f, -side * 55f));
                break;
            case Headwear.Ears:
                part(head, "Hair", RigMeshes.Dome(new Vector3(r * 1.06f, r * 0.75f, r * 1.08f), 8, 3), pal.hair, top + new Vector3(0f, r * 0.25f, -r * 0.08f));
                foreach (int side in new[] { -1, 1 })
                    part(head, "Ear", RigMeshes.Ellipsoid(new Vector3(r * 0.32f, r * 0.32f, r * 0.16f), 5, 3), pal.hair, top + new Vector3(side * r * 0.72f, r * 0.82f, 0f));
                break;
            case Headwear.Crown:
                // The dome under the crown takes the pants colour, so changing a look's pants
                // changes it as well.
                part(head, "Hair", RigMeshes.Dome(new Vector3(r * 1.06f, r * 0.72f, r * 1.08f), 8, 3), pal.pants, top + new Vector3(0f, r * 0.22f, -r * 0.08f));
                part(head, "Crown", RigMeshes.Tube(r * 0.75f, r * 0.35f, 8, false), pal.accent, top + new Vector3(0f, r * 0.95f, 0f));
                for (int i = 0; i < 4; i++)
                {
                    // Gives 45, 135, 225 and 315 degrees, which fall on corners of the 8-sided
                    // ring. The first point is at x = z = 0.53 r, and its base at 1.1 r sinks just
                    // below the ring's top edge at 1.125 r.
                    float a = i * MathF.PI * 0.5f + MathF.PI * 0.25f;
                    part(head, "Point", RigMeshes.Cone(r * 0.16f, r * 0.35f, 4), pal.accent,
                        top + new Vector3(MathF.Cos(a) * r * 0.75f, r * 1.1f, MathF.Sin(a) * r * 0.75f));
                }
                break;
            case Headwear.Headband:
                part(head, "Hair", RigMeshes.Dome(new Vector3(r * 1.06f, r * 0.75f, r * 1.08f), 8, 3), pal.hair, top + new Vector3(0f, r * 0.22f, -r * 0.08f));
                part(head, "Band", RigMeshes.Tube(r * 1.04f, r * 0.2f, 8, false), pal.accent, top + new Vector3(0f, r * 0.35f, 0f));
                break;
        }
    }
}
