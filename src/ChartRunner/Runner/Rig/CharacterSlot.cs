using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Scenes;

namespace ChartRunner.Runner.Rig;

/// <summary>
/// Puts a character of the collection under this object when it wakes (each copy the next one of the
/// catalogue, so a group of figures is never all alike) and hands it to the pickup on the same object.
/// </summary>
public sealed class CharacterSlot : Behaviour
{
    public float scale = 1f;
    /// <summary>Yaw of the standing figure, degrees: a little toward the camera side.</summary>
    public float standingYaw = 60f;
    /// <summary>Fixed character number, or −1 for the next one in turn.</summary>
    public int characterIndex = -1;

    static int next = 3;

    public override void Awake()
    {
        var pickup = GetComponent<PlayerPickup>();
        if (pickup != null && pickup.character != null) return;
        int index = characterIndex >= 0 ? characterIndex : next++ % CharacterTemplates.Count;
        var go = Instantiate(CharacterTemplates.Get(index), transform);
        go.name = "Rig";
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = QuaternionEx.Euler(0f, standingYaw, 0f);
        go.transform.localScale = new Vector3(scale);
        var c = go.GetComponent<Character>();
        if (pickup != null) pickup.character = c;
        c?.Idle();
    }
}
