using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Scenery;

/// <summary>
/// An outline for a 3D text that draws none of its own: four copies in the outline colour, each
/// nudged a few pixels on screen. The copies are the only children such a text may have.
/// </summary>
public sealed class OutlineTextMesh : Behaviour
{
    public const int Copies = 4;
    const float BehindText = 0.02f;

    public float pixelSize = 1f;
    public Color outlineColor = new(0f, 0f, 0f, 1f);
    public bool resolutionDependant;
    public int doubleResolution = 1024;
    public TextMesh? textMesh;
    public MeshRenderer? meshRenderer;

    [NonSerializedCopy] readonly List<TextMesh> outlines = new();

    static readonly Vector3[] directions =
    {
        new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(1, -1, 0), new(0, -1, 0), new(-1, -1, 0), new(-1, 0, 0), new(-1, 1, 0),
    };

    public override void Start()
    {
        textMesh = GetComponent<TextMesh>();
        meshRenderer = GetComponent<MeshRenderer>();
        for (int i = 0; i < Copies; i++)
        {
            var go = new GameObject("outline");
            go.transform.SetParent(transform, false);
            go.transform.localScale = Vector3.One;
            var t = go.AddComponent<TextMesh>();
            t.outlineWidth = 0f;
            outlines.Add(t);
        }
    }

    /// <summary>The screen direction of outline copy <paramref name="i"/>: up, up-right, right, down-right, …</summary>
    public static Vector3 GetOffset(int i) => directions[((i % 8) + 8) % 8];

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (textMesh == null || cam == null) return;
        var s = cam.WorldToScreenPoint(transform.position);
        float a = textMesh.color.a;
        outlineColor = outlineColor.WithAlpha(a * a);
        float p = OutlinePixels();
        // a hair farther from the camera than the text, so the text always wins the depth test
        s.Z += BehindText;
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            o.text = textMesh.text;
            o.alignment = textMesh.alignment;
            o.anchor = textMesh.anchor;
            o.characterSize = textMesh.characterSize;
            o.fontSize = textMesh.fontSize;
            o.fontStyle = textMesh.fontStyle;
            o.lineSpacing = textMesh.lineSpacing;
            o.billboard = textMesh.billboard;
            o.color = outlineColor;
            o.sortingOrder = textMesh.sortingOrder;
            o.transform.position = cam.ScreenToWorldPoint(s + GetOffset(i) * p);
        }
    }

    /// <summary>The outline distance in pixels for the current screen.</summary>
    public float OutlinePixels() =>
        resolutionDependant && (Screen.width > doubleResolution || Screen.height > doubleResolution) ? pixelSize * 2f : pixelSize;
}
