using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Rendering;

/// <summary>Something drawn in the world. <see cref="material"/> gives this renderer its own copy on first use.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    public Material? sharedMaterial;
    /// <summary>Draw order among transparent things; higher draws later.</summary>
    public int sortingOrder;
    public bool castShadows;
    [NonSerializedCopy] internal bool ownsMaterial;

    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set { sharedMaterial = value; ownsMaterial = true; }
    }

    public bool isVisible => enabled && gameObject.activeInHierarchy;
    public abstract Bounds bounds { get; }
    protected internal override void OnCopied(Component original) => ownsMaterial = false;
}

/// <summary>Draws a mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    /// <summary>Set for many identical renderers (a trail of segments): backends may draw them instanced.</summary>
    public bool batchable;

    /// <summary>The drawing backend's own note on this renderer (which batch it joins); the engine never looks at it.</summary>
    [NonSerializedCopy] internal object? backendSlot;

    public override Bounds bounds
    {
        get
        {
            if (mesh == null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            var b = mesh.bounds;
            var m = transform.localToWorldMatrix;
            var c = System.Numerics.Vector3.Transform(b.center, m);
            var h = b.extents;
            var ex = new System.Numerics.Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c, ex * 2f);
        }
    }
}

/// <summary>Text drawn in the world (labels, tags), facing along the object's −z unless billboarded.</summary>
public sealed class TextMesh : Component
{
    public string text = "";
    /// <summary>Glyph height in world units at scale 1.</summary>
    public float characterSize = 1f;
    public int fontSize = 64;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    public Color color = Color.white;
    public FontStyle fontStyle = FontStyle.Bold;
    public float outlineWidth = 0.08f;
    public Color outlineColor = new(0.08f, 0.08f, 0.1f, 1f);
    public bool billboard;
    public float lineSpacing = 1f;
    public bool enabled = true;
    public int sortingOrder;
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
}

/// <summary>Scene-wide look: fog, ambient light and the sky behind everything.</summary>
public static class RenderSettings
{
    public static bool fog;
    public static Color fogColor = new(0.8f, 0.85f, 0.9f, 1f);
    public static float fogStartDistance = 30f;
    public static float fogEndDistance = 120f;
    public static Color ambientLight = new(0.45f, 0.45f, 0.5f, 1f);
    public static Color skyColor = new(0.55f, 0.75f, 0.95f, 1f);
    public static Color skyHorizonColor = new(0.85f, 0.9f, 1f, 1f);
    public static Material? skybox;

    public static void Reset()
    {
        fog = false;
        fogColor = new Color(0.8f, 0.85f, 0.9f, 1f);
        fogStartDistance = 30f; fogEndDistance = 120f;
        ambientLight = new Color(0.45f, 0.45f, 0.5f, 1f);
        skyColor = new Color(0.55f, 0.75f, 0.95f, 1f);
        skyHorizonColor = new Color(0.85f, 0.9f, 1f, 1f);
        skybox = null;
    }
}
