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

        var copyMap = CopyMap.Rent();
        var map = copyMap.map;
        var remap = copyMap.remap;
        bool intoTemplate = parent != null && parent.gameObject.isTemplate;
        Engine.buildDepth++;
        if (intoTemplate) Engine.templateDepth++;
        GameObject copyRoot;
        T result;
        try
        {
            copyRoot = CloneObjects(srcRoot, map);
            foreach (var (src, dst) in map)
                if (src is Component sc) CopierOf(sc.GetType())(sc, (Component)dst, remap);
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
            result = (T)map[original];
        }
        finally
        {
            if (intoTemplate) Engine.templateDepth--;
            Engine.buildDepth--;
            CopyMap.Return(copyMap);
        }
        if (Engine.buildDepth == 0) Engine.FlushPendingAwake();
        return result;
    }

    /// <summary>
    /// The original-to-copy map of one copy and its remapping delegate, reused from copy to copy:
    /// a fresh map grown entry by entry was most of a small copy's garbage. A copy started inside
    /// another (from a constructor or a copy callback) takes a map of its own.
    /// </summary>
    sealed class CopyMap
    {
        public readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
        public readonly Func<object?, object?> remap;
        [ThreadStatic] static Stack<CopyMap>? spare;

        CopyMap() { remap = v => v is EngineObject eo && map.TryGetValue(eo, out var m) ? m : v; }

        public static CopyMap Rent() => spare != null && spare.Count > 0 ? spare.Pop() : new CopyMap();

        public static void Return(CopyMap m)
        {
            m.map.Clear(); // the copied objects are not kept alive by the spare map
            (spare ??= new Stack<CopyMap>()).Push(m);
        }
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
            dst.transform.OwnChildren().Add(cc.transform);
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
        lock (fieldCache) return FieldsOfLocked(t);
    }

    static FieldInfo[] FieldsOfLocked(Type t)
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

    static readonly Dictionary<Type, Action<Component, Component, Func<object?, object?>>> copierCache = new();
    static readonly MethodInfo copyValueMethod = typeof(Instantiator).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// The field copier of a component type, compiled once: plain values (numbers, vectors, colours,
    /// strings) are assigned directly, everything else goes through <see cref="CopyValue"/>. Reading
    /// and writing fields by reflection boxed every number and vector, which made each spawn of a
    /// course piece allocate several kilobytes.
    /// </summary>
    static Action<Component, Component, Func<object?, object?>> CopierOf(Type t)
    {
        lock (copierCache)
            if (copierCache.TryGetValue(t, out var copier)) return copier;
        // compiled outside the lock: a worker preparing other types never holds up the frame
        var made = Compile(t);
        lock (copierCache)
        {
            if (copierCache.TryGetValue(t, out var copier)) return copier;
            copierCache[t] = made;
            return made;
        }
    }

    /// <summary>
    /// Compiles the copier of a component type ahead (any thread), so the first copy of that kind
    /// of object does not pay for it. Other types are ignored.
    /// </summary>
    internal static void Prepare(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters) return;
        CopierOf(t);
    }

    static Action<Component, Component, Func<object?, object?>> Compile(Type t)
    {
        var src = System.Linq.Expressions.Expression.Parameter(typeof(Component), "src");
        var dst = System.Linq.Expressions.Expression.Parameter(typeof(Component), "dst");
        var remap = System.Linq.Expressions.Expression.Parameter(typeof(Func<object?, object?>), "remap");
        var typedSrc = System.Linq.Expressions.Expression.Variable(t, "s");
        var typedDst = System.Linq.Expressions.Expression.Variable(t, "d");
        var body = new List<System.Linq.Expressions.Expression>
        {
            System.Linq.Expressions.Expression.Assign(typedSrc, System.Linq.Expressions.Expression.Convert(src, t)),
            System.Linq.Expressions.Expression.Assign(typedDst, System.Linq.Expressions.Expression.Convert(dst, t)),
        };
        foreach (var fi in FieldsOf(t))
        {
            var from = System.Linq.Expressions.Expression.Field(typedSrc, fi);
            var to = System.Linq.Expressions.Expression.Field(typedDst, fi);
            var ft = fi.FieldType;
            bool plain = (ft.IsValueType && !typeof(ICopyOnInstantiate).IsAssignableFrom(ft)) || ft == typeof(string);
            if (plain) body.Add(System.Linq.Expressions.Expression.Assign(to, from));
            else if (TypedCopier(ft) is { } typed)
                body.Add(System.Linq.Expressions.Expression.Assign(to, System.Linq.Expressions.Expression.Call(typed, from, remap)));
            else
            {
                var copied = System.Linq.Expressions.Expression.Call(copyValueMethod,
                    System.Linq.Expressions.Expression.Convert(from, typeof(object)), remap);
                body.Add(System.Linq.Expressions.Expression.Assign(to, System.Linq.Expressions.Expression.Convert(copied, ft)));
            }
        }
        var block = System.Linq.Expressions.Expression.Block(new[] { typedSrc, typedDst }, body);
        return System.Linq.Expressions.Expression.Lambda<Action<Component, Component, Func<object?, object?>>>(block, src, dst, remap).Compile();
    }

    static readonly MethodInfo copyArrayMethod = typeof(Instantiator).GetMethod(nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo copyListMethod = typeof(Instantiator).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>The typed copy for a field declared as an array or a List of something, null for other fields.</summary>
    static MethodInfo? TypedCopier(Type ft)
    {
        if (ft.IsArray && ft.GetArrayRank() == 1 && ft == ft.GetElementType()!.MakeArrayType())
            return copyArrayMethod.MakeGenericMethod(ft.GetElementType()!);
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
            return copyListMethod.MakeGenericMethod(ft.GetGenericArguments()[0]);
        return null;
    }

    /// <summary>
    /// A copied array field: values are copied as they are, references remapped. Done through the
    /// untyped path, every element was boxed and unboxed, and a component with a few arrays cost
    /// kilobytes a copy.
    /// </summary>
    static T[]? CopyArray<T>(T[]? a, Func<object?, object?> remap)
    {
        if (a is null) return null;
        // an array of a derived element type in this field keeps its own type
        if (a.GetType() != typeof(T[])) return (T[]?)CopyValue(a, remap);
        var copy = new T[a.Length];
        if (typeof(T).IsValueType) Array.Copy(a, copy, a.Length);
        else for (int i = 0; i < a.Length; i++) copy[i] = (T)remap(a[i])!;
        return copy;
    }

    /// <summary>A copied List field, as <see cref="CopyArray"/>; the reflective list constructor it replaces allocated more than the list.</summary>
    static List<T>? CopyList<T>(List<T>? list, Func<object?, object?> remap)
    {
        if (list is null) return null;
        if (list.GetType() != typeof(List<T>)) return (List<T>?)CopyValue(list, remap);
        var copy = new List<T>(list.Count);
        if (typeof(T).IsValueType) copy.AddRange(list);
        else for (int i = 0; i < list.Count; i++) copy.Add((T)remap(list[i])!);
        return copy;
    }

    internal static object? CopyValue(object? v, Func<object?, object?> remap)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject: return remap(v);
            case string: return v;
            case ICopyOnInstantiate c: return c.CopyFor(remap);
            case Array arr when arr.GetType().GetElementType()!.IsValueType:
                return arr.Clone(); // plain values: nothing in it to remap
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
