using System.Numerics;

namespace ChartRunner.Platform.UI;

/// <summary>
/// Interface layout: a rectangle placed by anchors in its parent's rectangle. <see cref="anchoredPosition"/>
/// is the pivot's offset from the anchor point, in canvas units (1080 × 1920 reference). World positions
/// of interface objects are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    float z;

    internal void CopyLayoutFrom(RectTransform s)
    {
        anchorMin = s.anchorMin; anchorMax = s.anchorMax; pivot = s.pivot;
        anchoredPosition = s.anchoredPosition; sizeDelta = s.sizeDelta; z = s.z;
    }

    RectTransform? parentRect => parentRef as RectTransform;

    /// <summary>Size of the parent's rectangle, or of the screen in canvas units for a root canvas.</summary>
    Vector2 ParentSize => parentRect?.rect.size ?? Vector2.Zero;

    public Rect rect
    {
        get
        {
            Vector2 size;
            if (parentRect == null)
            {
                var c = gameObject.GetComponent<Canvas>();
                size = c != null ? c.canvasSize : sizeDelta;
            }
            else size = ParentSize * (anchorMax - anchorMin) + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>This rect given its parent rect's (what <see cref="rect"/> is when the parent is a rect transform).</summary>
    internal Rect RectIn(Rect parent)
    {
        var size = parent.size * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The local position given the parent rect (what <see cref="localPosition"/> is when the parent is a rect transform).</summary>
    internal Vector3 LocalPositionIn(Rect parent) => new(AnchorIn(parent) + anchoredPosition, z);

    Vector2 AnchorIn(Rect r)
    {
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(r.x + r.width * a.X, r.y + r.height * a.Y);
    }

    Vector2 AnchorReference
    {
        get
        {
            var pr = parentRect;
            if (pr == null) return Vector2.Zero;
            return AnchorIn(pr.rect);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            if (parentRect == null)
            {
                var c = gameObject.GetComponent<Canvas>();
                if (c != null) return new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
                return new Vector3(anchoredPosition, z);
            }
            var p = AnchorReference + anchoredPosition;
            return new Vector3(p, z);
        }
        set
        {
            z = value.Z;
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
        }
    }

    public override Vector3 localScale
    {
        get
        {
            if (parentRect == null)
            {
                var c = gameObject.GetComponent<Canvas>();
                if (c != null) { float s = c.scaleFactor; return new Vector3(s, s, 1f); }
            }
            return localScl;
        }
        set => localScl = value;
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, z);
        set { anchoredPosition = new Vector2(value.X, value.Y); z = value.Z; }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

    /// <summary>Stretches to fill the parent with the given margins (left, bottom, right, top).</summary>
    /// <summary>A new interface rectangle under <paramref name="parent"/>, anchored at one point and centred on its position there.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    [ThreadStatic] static RectTransform[]? chain;

    /// <summary>
    /// The world matrix, with this rect, in one pass down from the outermost rect transform above:
    /// each level's rect and place come from its parent's rect, found once on the way down. Asked
    /// level by level, every local position and size looked up its parent's rect again, all the way
    /// to the canvas, for every level of the chain.
    /// </summary>
    internal Matrix4x4 LaidOutWorldMatrix(out Rect ownRect)
    {
        var levels = chain ??= new RectTransform[16];
        int n = 0;
        for (var t = this; t != null; t = t.parentRect)
        {
            if (n == levels.Length) { Array.Resize(ref chain, n * 2); levels = chain; }
            levels[n++] = t;
        }
        var top = levels[n - 1];
        var r = top.rect;
        var m = Matrix4x4.CreateScale(top.localScale) * Matrix4x4.CreateFromQuaternion(top.localRot) * Matrix4x4.CreateTranslation(top.localPosition);
        if (top.parentRef != null) m *= top.parentRef.localToWorldMatrix;
        for (int i = n - 2; i >= 0; i--)
        {
            var t = levels[i];
            var parent = r;
            r = t.RectIn(parent);
            m = Matrix4x4.CreateScale(t.localScl) * Matrix4x4.CreateFromQuaternion(t.localRot) * Matrix4x4.CreateTranslation(t.LocalPositionIn(parent)) * m;
        }
        Array.Clear(levels, 0, n); // the buffer outlives scenes: it holds no transforms between calls
        ownRect = r;
        return m;
    }

    public void GetWorldCorners(Vector3[] corners)
    {
        var m = LaidOutWorldMatrix(out var r);
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>True when the screen point lies inside this rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = InverseTransformPoint(new Vector3(screen, 0f));
        var r = rect;
        return local.X >= r.x && local.X <= r.xMax && local.Y >= r.y && local.Y <= r.yMax;
    }
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}
