/*
 * Turns a Camera into the matrices, culling numbers and shader uniforms of one picture. SetCamera
 * fills the fields and must run before the walk, whose culling and thinning read them. BeginCamera
 * comes after the walk, because the sun is looked up among the lights it collected; it snapshots
 * everything into frame, records that when a log is on, and applies it to rlgl and the shaders.
 * EndCamera restores the state for drawing outside the scene.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EMaterial = ChartRunner.Platform.Rendering.Material;
using EMesh = ChartRunner.Platform.Rendering.Mesh;
using ETexture = ChartRunner.Platform.Rendering.Texture2D;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>The frame's camera: projection, view, the culling frustum and the uniforms every scene shader takes once a frame.</summary>
public sealed partial class SceneRenderer
{
    // per-frame camera
    Vector3 camPos, camFwd, camRight, camUp;
    Matrix4x4 view, proj, viewProj;
    /// <summary>
    /// tanY and tanX are tangents of the half angles of view; near and far here serve culling, not
    /// the projection.
    /// </summary>
    float near, far, tanY, tanX, pixelsPerUnitAtDepth1;
    bool ortho;
    float orthoHalfH;

    /// <summary>The projection used for drawing, in System.Numerics convention (row vectors), for eye space x right, y up, z forward.</summary>
    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        // A near plane of 0 becomes 0.001, and a far plane at or before near moves just past it,
        // which keeps f − n from being zero in the divisions below.
        float n = MathF.Max(1e-3f, cam.nearClipPlane), f = MathF.Max(n + 1e-3f, cam.farClipPlane);
        var p = new Matrix4x4();
        if (cam.orthographic)
        {
            float h = MathF.Max(1e-4f, cam.orthographicSize);
            // Depth maps linearly, near to −1 and far to 1, and w stays 1.
            p.M11 = 1f / (h * aspect); p.M22 = 1f / h; p.M33 = 2f / (f - n); p.M43 = -(f + n) / (f - n); p.M44 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            // M34 copies eye depth into w for the perspective divide. With n = 1 and f = 3, M33 =
            // 2 and M43 = −3: depth 1 gives −1 / 1 = −1, and depth 3 gives 3 / 3 = 1.
            p.M11 = t / aspect; p.M22 = t; p.M33 = (f + n) / (f - n); p.M34 = 1f; p.M43 = -2f * f * n / (f - n);
        }
        return p;
    }

    void SetCamera(Camera cam, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        var rot = cam.transform.rotation;
        camPos = cam.transform.position;
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camFwd = Vector3.Transform(Vector3.UnitZ, rot);
        view = cam.worldToCameraMatrix;
        proj = Projection(cam, aspect);
        viewProj = view * proj;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
        // Pieces wholly beyond the fog are culled, with a small margin: a fog end of 100 gives
        // 103. The projection above keeps the camera's own far plane.
        if (RenderSettings.fog) far = MathF.Min(far, RenderSettings.fogEndDistance * 1.02f + 1f);
        ortho = cam.orthographic;
        orthoHalfH = cam.orthographicSize;
        tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        tanX = tanY * aspect;
        // At 1080 pixels high and a 60° field of view this is 540 / 0.577 ≈ 935; dividing by depth
        // gives the scale further away.
        pixelsPerUnitAtDepth1 = height * 0.5f / MathF.Max(1e-4f, tanY);
        screenW = Math.Max(1, width); screenH = Math.Max(1, height);
        // Cells are 2 pixels wide; the extra one takes a point exactly on the far edge (width
        // 1920: 1920 >> 1 = 960, the last of 961).
        cellsX = (screenW >> 1) + 1; cellsY = (screenH >> 1) + 1;
    }

    /// <summary>
    /// The snapshot the shaders are fed from, rather than the live camera fields and render
    /// settings.
    /// </summary>
    DrawLog.FrameState frame;

    unsafe void BeginCamera()
    {
        frame = FrameStateNow();
        DrawLog.recording?.Camera(frame);
        ApplyCamera();
    }

    unsafe void ApplyCamera()
    {
        // Vertices still queued belong to the old matrices, so they are drawn before those change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(0x1701); // projection
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The matrix is copied to a local because taking a field's address would need pinning.
        var p = proj; Rlgl.MultMatrixf(&p.M11); // column-major of raylib's matrix = row-major of ours
        Rlgl.MatrixMode(0x1700); // modelview
        Rlgl.LoadIdentity();
        var v = view; Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // GL's front faces are culled, so the triangles drawn are those wound clockwise on screen.
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        SetAllFrameUniforms();
    }

    void EndCamera()
    {
        DrawLog.recording?.EndCamera();
        // Flushes while the scene's matrices still hold. The pop below pairs with ApplyCamera's
        // push; the modelview was never pushed, so it is reset to identity instead.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        Rlgl.MatrixMode(0x1701);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(0x1700);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    DrawLog.FrameState FrameStateNow() => FrameStateFor(Sun());

    /// <summary>The first directional light the walk found, if any.</summary>
    Light? Sun()
    {
        foreach (var l in lights) { if (l.type == LightType.Directional) return l; }
        return null;
    }

    DrawLog.FrameState FrameStateFor(Light? sun)
    {
        // Without a sun, a light grey light shining downwards stands in. The direction is the way
        // the light travels, not the way towards it.
        var lc = sun != null ? sun.color * sun.intensity : new Color(0.9f, 0.9f, 0.9f, 1);
        var dir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        return FrameStateFor(dir, new Vector3(lc.r, lc.g, lc.b));
    }

    /// <summary>
    /// Camera values come from the last SetCamera, while fog and ambient are read from
    /// RenderSettings now. The fog switch travels as the fog colour's w.
    /// </summary>
    DrawLog.FrameState FrameStateFor(Vector3 lightDir, Vector3 lightColor)
    {
        var a = RenderSettings.ambientLight;
        var fc = RenderSettings.fogColor;
        return new DrawLog.FrameState
        {
            proj = proj, view = view,
            lightDir = lightDir,
            lightColor = lightColor,
            ambient = new Vector3(a.r, a.g, a.b),
            camPos = camPos, camForward = camFwd,
            fogColor = new Vector4(fc.r, fc.g, fc.b, RenderSettings.fog ? 1f : 0f),
            fogRange = new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance),
        };
    }

    /// <summary>
    /// Exact comparison of every field set above; a field added to the snapshot must be added here,
    /// or its changes go unnoticed.
    /// </summary>
    static bool SameFrame(in DrawLog.FrameState a, in DrawLog.FrameState b) =>
        a.proj == b.proj && a.view == b.view && a.lightDir == b.lightDir && a.lightColor == b.lightColor && a.ambient == b.ambient
        && a.camPos == b.camPos && a.camForward == b.camForward && a.fogColor == b.fogColor && a.fogRange == b.fogRange;

    void SetAllFrameUniforms()
    {
        SetFrameUniforms(lit);
        SetFrameUniforms(litInstanced);
        SetFrameUniforms(world);
        SetFrameUniforms(text);
    }

    void SetFrameUniforms(SceneShader s)
    {
        s.SetMatrix(s.viewProj, frame.view * frame.proj);
        s.Set(s.lightDir, frame.lightDir);
        s.Set(s.lightColor, frame.lightColor);
        s.Set(s.ambient, frame.ambient);
        s.Set(s.camPos, frame.camPos);
        s.Set(s.camForward, frame.camForward);
        s.Set(s.fogColor, frame.fogColor);
        s.Set(s.fogRange, frame.fogRange);
        // Neutral values, so an outline or texture transform set by an earlier draw does not carry
        // over.
        s.Set(s.outlineWidth, 0f);
        s.Set(s.texScale, Vector2.One);
        s.Set(s.texOffset, Vector2.Zero);
    }

    /// <summary>
    /// Cleared and refilled by each walk, possibly on the worker, so read it only once that walk
    /// has ended.
    /// </summary>
    readonly List<Light> lights = new();
}
