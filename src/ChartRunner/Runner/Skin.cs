using ChartRunner.Platform;

namespace ChartRunner.Runner;

/// <summary>One look of a runner: the character it carries, its chart colour and how fast it turns.</summary>
public class Skin : Behaviour
{
    /// <summary>The rig riding on the runner, when this skin has one.</summary>
    public Character? character;
    public Color graphColor = new(0.1f, 0.75f, 0.35f, 1f);
    /// <summary>Vertical units per step per second of a ramped flip.</summary>
    public float curveSpeed = 6f;
    public bool stairs;
    /// <summary>How far above the runner a wall bends around this look (about the top of its head).</summary>
    public float height = 7.2f;
    /// <summary>A purely animated rider: no bones, joints, colliders or bodies (it can never turn ragdoll).</summary>
    public bool disableCharacterBones;
    /// <summary>Rising chart segments of this skin (its graph colour); none keeps the runner's own green.</summary>
    public ChartRunner.Platform.Rendering.Material? chartMaterial;
    /// <summary>Where the rider stands on this skin's ride, in the skin's space.</summary>
    public System.Numerics.Vector3 riderSeat;

    public override void Start()
    {
        if (character != null && disableCharacterBones) character.DisableAll();
    }
}
