using ChartRunner.Platform.Rendering;

namespace ChartRunner.Platform.Animation;

/// <summary>
/// The body of a rig: rigid mesh parts that ride on the bones (each part is an ordinary
/// <see cref="MeshRenderer"/> under its bone). Material edits go through here so one call reaches
/// every part of the body.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>The body's parts, each on a bone of the rig.</summary>
    public List<MeshRenderer> parts = new();
    [NonSerializedCopy] bool ownsMaterials;

    /// <summary>The distinct materials of the body, shared with other copies of the same rig.</summary>
    public List<Material> sharedMaterials
    {
        get
        {
            var list = new List<Material>();
            foreach (var p in parts)
                if (p != null && p.sharedMaterial != null && !list.Contains(p.sharedMaterial)) list.Add(p.sharedMaterial);
            return list;
        }
    }

    /// <summary>
    /// The body's materials, copied for this rig on first use so edits (an outline, a tint) stay on it.
    /// </summary>
    public List<Material> materials
    {
        get
        {
            if (!ownsMaterials)
            {
                var copies = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
                foreach (var p in parts)
                {
                    if (p == null || p.sharedMaterial == null) continue;
                    if (!copies.TryGetValue(p.sharedMaterial, out var c))
                    {
                        c = new Material(p.sharedMaterial);
                        copies[p.sharedMaterial] = c;
                    }
                    p.material = c;
                }
                ownsMaterials = true;
            }
            return sharedMaterials;
        }
    }

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in parts) if (p != null && p.mesh != null) n += p.mesh.triangleCount;
            return n;
        }
    }

    protected internal override void OnCopied(Component original) => ownsMaterials = false;
}
