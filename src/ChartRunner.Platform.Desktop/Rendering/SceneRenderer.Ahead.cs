using System.Diagnostics;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// Uploading ahead: the GPU copies of what a scene will draw (its meshes and textures, hidden parts
/// included) are made a few at a time on frames before it first shows, so the frame that first
/// draws it has nothing to upload.
/// </summary>
public sealed partial class SceneRenderer
{
    readonly Stack<Transform> aheadStack = new();

    /// <summary>
    /// Uploads what is not on the GPU yet under <paramref name="roots"/> until about
    /// <paramref name="budgetMs"/> milliseconds have gone; true when nothing was left to upload.
    /// </summary>
    public bool UploadAhead(IEnumerable<Transform> roots, double budgetMs)
    {
        long t0 = Stopwatch.GetTimestamp();
        bool Spent() => Stopwatch.GetElapsedTime(t0).TotalMilliseconds >= budgetMs;
        bool preparing = false;
        bool seen = AheadWalk(roots, aheadStack, c =>
        {
            if (c is not MeshRenderer mr || mr.destroyed) return true;
            if (mr.mesh is { } mesh && !meshes.IsUploaded(mesh))
            {
                if (Spent()) return false;
                meshes.Get(mesh);
            }
            if (mr.sharedMaterial?.mainTexture is { } tex && !textures.IsUploaded(tex))
            {
                if (Spent()) return false;
                // its pixels are made ready on a worker; a later frame uploads them
                if (!textures.UploadAhead(tex)) preparing = true;
            }
            return true;
        });
        return seen && !preparing;
    }

    /// <summary>
    /// Hands every component under <paramref name="roots"/> (hidden ones too), depth first, to
    /// <paramref name="visit"/> until it returns false (its budget is spent): true when all were seen.
    /// </summary>
    internal static bool AheadWalk(IEnumerable<Transform> roots, Stack<Transform> stack, Func<Component, bool> visit)
    {
        stack.Clear();
        foreach (var r in roots) if (r != null && !r.destroyed) stack.Push(r);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (!visit(comps[i])) { stack.Clear(); return false; }
            var children = t.children;
            for (int i = 0; i < children.Count; i++) stack.Push(children[i]);
        }
        return true;
    }
}
