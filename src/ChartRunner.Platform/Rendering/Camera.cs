/*
 * Converts between world, screen and viewport coordinates, and keeps the list of enabled cameras
 * that main searches. The conversions project onto the transform's rotated axes, pass through a -1
 * to 1 range across the view, and branch on orthographic. The viewport methods and
 * ScreenPointToRay build on the screen methods, so a change to the projection must be made in both
 * WorldToScreenPoint and ScreenToWorldPoint to keep them inverse.
 */
using System.Numerics;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene. Screen points are pixels with the origin at the bottom left; z of a
/// screen point is the distance along the camera's forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> cameras = new();

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public float depth;

    /// <summary>
    /// At least one pixel, so aspect and the viewport divisions never divide by zero.
    /// </summary>
    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>The enabled camera tagged "MainCamera", else the one on "Main Camera", else the first enabled one.</summary>
    public static Camera? main
    {
        get
        {
            // A tagged camera ends the search at once; the two fallbacks each keep their first
            // match, in the order the cameras were enabled.
            Camera? named = null, any = null;
            foreach (var c in cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                if (named == null && c.gameObject.name == "Main Camera") named = c;
                any ??= c;
            }
            return named ?? any;
        }
    }

    public static IReadOnlyList<Camera> allCameras => cameras;

    /// <summary>
    /// The Contains check keeps a camera from being listed twice, since OnDisable removes a single
    /// entry.
    /// </summary>
    public override void OnEnable() { if (!cameras.Contains(this)) cameras.Add(this); }
    public override void OnDisable() => cameras.Remove(this);
    public override void OnDestroy() => cameras.Remove(this);

    float TanHalf => MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rot = transform.rotation;
        var v = world - transform.position;
        float x = Vector3.Dot(v, Vector3.Transform(Vector3.UnitX, rot));
        float y = Vector3.Dot(v, Vector3.Transform(Vector3.UnitY, rot));
        float z = Vector3.Dot(v, Vector3.Transform(Vector3.UnitZ, rot));
        float nx, ny;
        if (orthographic)
        {
            nx = x / (orthographicSize * aspect);
            ny = y / orthographicSize;
        }
        else
        {
            // A point level with the camera would divide by zero. Points behind it keep their
            // negative z, which mirrors x and y, so callers should check the sign of the returned
            // z.
            float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            nx = x / (d * TanHalf * aspect);
            ny = y / (d * TanHalf);
        }
        // Maps -1..1 to pixels: on an 800 pixel wide screen, nx 0.5 gives 600. The z returned is
        // the unclamped depth.
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (ny + 1f) * 0.5f * pixelHeight, z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var rot = transform.rotation;
        float nx = screen.X / pixelWidth * 2f - 1f, ny = screen.Y / pixelHeight * 2f - 1f;
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        if (orthographic)
            return transform.position + r * (nx * orthographicSize * aspect) + u * (ny * orthographicSize) + f * screen.Z;
        // The bracketed vector advances exactly 1 along forward, so scaling by screen.Z lands at
        // that depth; a z of 0 gives the camera's own position whatever the pixel.
        return transform.position + (f + r * (nx * TanHalf * aspect) + u * (ny * TanHalf)) * screen.Z;
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp) => ScreenToWorldPoint(new Vector3(vp.X * pixelWidth, vp.Y * pixelHeight, vp.Z));

    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            // Orthographic rays are parallel, so the pixel shifts the origin on the near plane and
            // the direction stays forward.
            var o = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
            return new Ray(o, transform.forward);
        }
        // Any positive depth gives the same direction; 0 would give none.
        var p = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        return new Ray(transform.position, p - transform.position);
    }

    /// <summary>World-to-eye matrix (x right, y up, z forward) for renderers.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var rot = transform.rotation;
            var r = Vector3.Transform(Vector3.UnitX, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            var p = transform.position;
            // Laid out for row vectors: the axes stand in columns, which inverts the rotation, and
            // the last row moves the camera's position to the origin. The transform's scale is not
            // used.
            return new Matrix4x4(
                r.X, u.X, f.X, 0,
                r.Y, u.Y, f.Y, 0,
                r.Z, u.Z, f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), -Vector3.Dot(f, p), 1);
        }
    }
}
