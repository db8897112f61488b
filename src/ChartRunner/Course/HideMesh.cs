using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Course;

/// <summary>Drops its own mesh renderer at start: an invisible volume whose colliders still act.</summary>
public class HideMesh : Behaviour
{
    public override void Start()
    {
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) DestroyImmediate(mr);
    }
}
