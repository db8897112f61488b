/*
 * Compiles a vertex and fragment shader pair through raylib and wraps it in a material, keeping
 * the uniform locations so that later sets need no lookup by name. Load fills the fields; callers
 * then pass a location field to Set or SetMatrix, and call Unload last.
 */
using System.Numerics;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>A compiled shader with its uniform locations looked up once.</summary>
public sealed class SceneShader
{
    public Shader shader;
    public Raylib_cs.Material material;
    /// <summary>
    /// A uniform the linked program does not have gets location -1, which the setters skip, so one
    /// set of fields serves differing shaders.
    /// </summary>
    public int viewProj, tint, lightDir, lightColor, ambient, unlit, camPos, camForward, fogColor, fogRange, texOffset, texScale, outlineWidth, outlineColor, outlineEdge, tint1, twoTone, highlight;

    public static unsafe SceneShader Load(string vs, string fs, bool instanced)
    {
        if (instanced)
        {
            // GLSL wants #version before the define, so it goes in after the first line; without a
            // newline nl is -1 and it lands at the very start.
            int nl = vs.IndexOf('\n');
            vs = vs[..(nl + 1)] + "#define INSTANCED\n" + vs[(nl + 1)..];
        }
        var s = new SceneShader { shader = Raylib.LoadShaderFromMemory(vs, fs) };
        // ShaderSources.Load catches this exception type to fall back to the built-in pair.
        if (!Raylib.IsShaderValid(s.shader)) throw new InvalidOperationException("the scene shader did not compile");
        var sh = s.shader;
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        s.viewProj = L("viewProj"); s.tint = L("tint"); s.lightDir = L("lightDir"); s.lightColor = L("lightColor");
        s.ambient = L("ambient"); s.unlit = L("unlit"); s.camPos = L("camPos"); s.camForward = L("camForward");
        s.fogColor = L("fogColor"); s.fogRange = L("fogRange"); s.texOffset = L("texOffset"); s.texScale = L("texScale");
        s.outlineWidth = L("outlineWidth"); s.outlineColor = L("outlineColor"); s.outlineEdge = L("outlineEdge");
        s.tint1 = L("tint1"); s.twoTone = L("twoTone"); s.highlight = L("highlight");
        // Locs points to native memory, so writes through the copy sh also reach s.shader.
        if (instanced) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        else
        {
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = L("matModel");
            sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = L("matNormal");
        }
        s.material = Raylib.LoadMaterialDefault();
        s.material.Shader = sh;
        return s;
    }

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4); }
    /// <summary>Sets a matrix given in System.Numerics convention (row vectors).</summary>
    public void SetMatrix(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(m)); }

    /// <summary>
    /// The material holds the same shader, so it must not be drawn with afterwards.
    /// </summary>
    public void Unload() => Raylib.UnloadShader(shader);
}
