using System.Reflection;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// The scene shaders' sources: the files in the assets folder, or the copies built into this
/// assembly when a file is missing, unreadable or does not compile (with a warning, once each).
/// </summary>
public static class ShaderSources
{
    /// <summary>The built-in source of a shader file ("lit.vs").</summary>
    public static string BuiltIn(string fileName)
    {
        using var s = typeof(ShaderSources).Assembly.GetManifestResourceStream("shaders/" + fileName)
            ?? throw new InvalidOperationException("no built-in shader " + fileName);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The file's text, or the built-in copy when it cannot be read.</summary>
    public static string Read(string dir, string fileName)
    {
        var path = Path.Combine(dir, fileName);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"shader {path} could not be read ({e.Message}); using the built-in one");
            return BuiltIn(fileName);
        }
    }

    /// <summary>Compiles the pair from the folder, falling back to the built-in pair when that fails.</summary>
    public static SceneShader Load(string dir, string vsFile, string fsFile, bool instanced)
    {
        string vs = Read(dir, vsFile), fs = Read(dir, fsFile);
        try { return SceneShader.Load(vs, fs, instanced); }
        catch (InvalidOperationException e)
        {
            Debug.LogWarning($"shaders {vsFile} and {fsFile} in {dir} did not compile ({e.Message}); using the built-in one");
            return SceneShader.Load(BuiltIn(vsFile), BuiltIn(fsFile), instanced);
        }
    }
}
