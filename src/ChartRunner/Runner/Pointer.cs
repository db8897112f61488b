using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Runner;

/// <summary>A row of dots along a short arc, drifting with a travelling highlight; pure decoration.</summary>
public class Pointer : Behaviour
{
    public GameObject? availableDot;
    public List<GameObject> currentDots = new();
    public Color color = Color.white;
    public int dotCount = 8;
    public float spacing;
    public float speed = 4f;
    public float size = 0.3f;
    public float gravity = -0.5f;
    public int counter;
    public bool hidden;
    public float mag = 1f;
    public float angle;

    public override void Start()
    {
        if (availableDot == null) return;
        for (int i = 0; i < dotCount; i++)
        {
            var dot = Instantiate(availableDot, transform);
            dot.transform.localPosition = Vector3.Zero;
            dot.transform.localScale = new Vector3(size);
            currentDots.Add(dot);
        }
    }

    public void Set(float value)
    {
        angle = value;
        hidden = false;
    }

    public override void LateUpdate()
    {
        if (hidden) return;
        int n = currentDots.Count;
        var f = transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        for (int i = 0; i < n; i++)
        {
            var dot = currentDots[i];
            if (dot == null) continue;
            float t = (speed * counter % 1000f) / 1000f + i;
            dot.transform.position = transform.position + 2f * mag * t * flat + gravity * t * t * Vector3.UnitY;
            float alpha = MathF.Min(1f - i / (float)n, 0.8f);
            if ((i - counter / 10) % 10 != 0) alpha *= 0.7f;
            color.a = alpha;
            var r = dot.GetComponent<MeshRenderer>();
            if (r != null) r.material.color = color;
        }
        counter = counter == 1000 ? 0 : counter + 1;
    }
}
