using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Runner.Rig;

namespace ChartRunner.Scenes;

/// <summary>
/// The characters of the collection as templates, one per catalogue entry, built on first use. Copy one
/// with <c>Instantiate</c>; the copy idles until told otherwise.
/// </summary>
public static partial class CharacterTemplates
{
    static readonly Dictionary<int, GameObject> templates = new();

    public static int Count => CharacterCatalogue.Count;

    /// <summary>The template of character <paramref name="index"/> (wrapped into the catalogue).</summary>
    /// <summary>Whether character <paramref name="index"/>'s template is made already.</summary>
    public static bool IsMade(int index)
    {
        int i = ((index % Count) + Count) % Count;
        lock (templates) return templates.TryGetValue(i, out var t) && t != null;
    }

    public static GameObject Get(int index)
    {
        int i = ((index % Count) + Count) % Count;
        lock (templates)
        {
            if (templates.TryGetValue(i, out var t) && t != null) return t;
            t = RigBuilder.BuildTemplate(CharacterCatalogue.Get(i));
            templates[i] = t;
            return t;
        }
    }

    /// <summary>A live copy of character <paramref name="index"/> at world (0, 100, 0), unrotated, as the collection hands them out.</summary>
    public static Character InstantiateCharacter(int index)
    {
        var go = EngineObject.Instantiate(Get(index), new System.Numerics.Vector3(0f, 100f, 0f), System.Numerics.Quaternion.Identity);
        return go.GetComponent<Character>()!;
    }
}
