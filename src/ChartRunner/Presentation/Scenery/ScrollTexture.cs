using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Scenery;

/// <summary>Scrolls a texture of its own material; a turning direction makes the scroll swirl.</summary>
public sealed class ScrollTexture : Behaviour
{
    public Vector2 direction = new(1f, 0f);
    public float speed;
    /// <summary>Degrees per frame the scroll direction turns.</summary>
    public float rotateSpeed;
    public string textureName = "_MainTex";
    public Material? mat;
    public Vector2 textureOffset;

    public override void Start()
    {
        mat = GetComponent<MeshRenderer>()?.sharedMaterial;
        if (mat != null) textureOffset = mat.GetTextureOffset(textureName);
    }

    public override void Update()
    {
        textureOffset += direction * speed;
        // a repeating texture looks the same one whole offset on; wrapping keeps the float precise over hours
        textureOffset = new Vector2(textureOffset.X - MathF.Floor(textureOffset.X), textureOffset.Y - MathF.Floor(textureOffset.Y));
        direction = RotateVector2(direction, rotateSpeed);
        mat?.SetTextureOffset(textureName, textureOffset);
    }

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 RotateVector2(Vector2 v, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
