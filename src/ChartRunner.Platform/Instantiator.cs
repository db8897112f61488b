using System.Collections;
using System.Numerics;
using System.Reflection;

namespace ChartRunner.Platform;

/// <summary>Marks a non-public field that <see cref="EngineObject.Instantiate{T}(T)"/> copies like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field that copies leave at the new component's own start value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedCopyAttribute : Attribute { }

/// <summary>Implemented by field values that need their own copy per instance (events, for one).</summary>
public interface ICopyOnInstantiate
{
    object CopyFor(Func<object?, object?> remap);
}

/// <summary>
/// Deep copy of a hierarchy. Every component gets a fresh instance whose public (and
/// [SerializeField]) fields are copied from the original; references to objects inside the copied
/// hierarchy point at the copies, references outside stay; lists and arrays are copied and
/// remapped. Routines are not copied; Awake runs on the copies after everything is wired.
/// </summary>
internal static class Instantiator
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    internal static T Copy<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace) where T : EngineObject
    {
        if (original is null || original.destroyed) throw new ArgumentException("Cannot copy a missing object.");
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can be copied."),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        bool intoTemplate = parent != null && parent.gameObject.isTemplate;
        Engine.buildDepth++;
        if (intoTemplate) Engine.templateDepth++;
        GameObject copyRoot;
        try
        {
            copyRoot = CloneObjects(srcRoot, map);
            foreach (var (src, dst) in map)
                if (src is Component sc) CopyFields(sc, (Component)dst, map);
            foreach (var (src, dst) in map)
                if (src is Component sc) ((Component)dst).OnCopied(sc);

            var t = copyRoot.transform;
            if (parent != null) t.SetParent(parent, false);
            if (position.HasValue)
            {
                t.rotation = rotation ?? Quaternion.Identity;
                t.position = position.Value;
            }
            else if (parent == null ? srcRoot.transform.parentRef != null : worldSpace)
            {
                // a copy keeps where the original stands in the world (a nested original included)
                t.rotation = srcRoot.transform.rotation;
                t.position = srcRoot.transform.position;
            }
        }
        finally
        {
            if (intoTemplate) Engine.templateDepth--;
            Engine.buildDepth--;
        }
        if (Engine.buildDepth == 0) Engine.FlushPendingAwake();
        return (T)map[original];
    }

    static GameObject CloneObjects(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        bool ui = src.transform is UI.RectTransform;
        var dst = new GameObject(src.name, ui) { layer = src.layer, tag = src.tag };
        dst.activeSelfFlag = src.activeSelfFlag;
        map[src] = dst;
        map[src.transform] = dst.transform;
        CopyTransform(src.transform, dst.transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor."));
            if (c is Behaviour b) ((Behaviour)nc).enabledFlag = b.enabledFlag;
            map[c] = nc;
            dst.AttachComponent(nc);
        }
        foreach (var ch in src.transform.children)
        {
            var cc = CloneObjects(ch.gameObject, map);
            cc.transform.parentRef = dst.transform;
            dst.transform.children.Add(cc.transform);
            Engine.RemoveRoot(cc.transform);
            cc.sceneRef = dst.sceneRef;
        }
        return dst;
    }

    static void CopyTransform(Transform s, Transform d)
    {
        d.localPos = s.localPos;
        d.localRot = s.localRot;
        d.localScl = s.localScl;
        if (s is UI.RectTransform rs && d is UI.RectTransform rd) rd.CopyLayoutFrom(rs);
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (fieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(Behaviour) && ty != typeof(EngineObject); ty = ty.BaseType)
        {
            foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (fi.IsInitOnly || fi.IsLiteral) continue;
                if (fi.GetCustomAttribute<NonSerializedCopyAttribute>() != null) continue;
                if (fi.IsPublic || fi.GetCustomAttribute<SerializeFieldAttribute>() != null) list.Add(fi);
            }
        }
        f = list.ToArray();
        fieldCache[t] = f;
        return f;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        object? Remap(object? v)
        {
            if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
            return v;
        }

        foreach (var fi in FieldsOf(src.GetType()))
        {
            var v = fi.GetValue(src);
            fi.SetValue(dst, CopyValue(v, Remap));
        }
    }

    internal static object? CopyValue(object? v, Func<object?, object?> remap)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject: return remap(v);
            case string: return v;
            case ICopyOnInstantiate c: return c.CopyFor(remap);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(remap(arr.GetValue(i)), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(remap(item));
                return copy;
            }
            default: return v;
        }
    }
}
