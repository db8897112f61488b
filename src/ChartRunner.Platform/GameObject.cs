namespace ChartRunner.Platform;

/// <summary>A named node of the scene: a transform, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal bool isTemplate;
    internal bool persistent;
    internal Scene? sceneRef;

    public int layer;
    public string tag = "Untagged";
    public Transform transform { get; internal set; }

    /// <summary>Creates an object in the active scene (or, while a template is being built, outside every scene).</summary>
    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Creates an object; <paramref name="ui"/> gives it a <see cref="UI.RectTransform"/>.</summary>
    public GameObject(string name, bool ui)
    {
        this.name = name;
        transform = ui ? new UI.RectTransform() : new Transform();
        transform.gameObject = this;
        components.Add(transform);
        Engine.RegisterNewObject(this);
    }

    /// <summary>
    /// Creates an inert copy source ("prefab"): it sits outside every scene, receives no callbacks and
    /// is never found by look-ups; <see cref="EngineObject.Instantiate{T}(T)"/> makes live copies of it.
    /// </summary>
    public static GameObject CreateTemplate(string name, bool ui = false)
    {
        Engine.templateDepth++;
        try { return new GameObject(name, ui); }
        finally { Engine.templateDepth--; }
    }

    /// <summary>A child at a local position under <paramref name="parent"/>; a template piece when the parent is a template.</summary>
    public static GameObject CreateChild(string name, Transform parent, System.Numerics.Vector3 localPosition)
    {
        var go = parent.gameObject.isTemplate ? CreateTemplate(name) : new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A child that draws a mesh at a local position and scale: the piece scene builders are made of.</summary>
    public static GameObject CreatePart(string name, Transform parent, Rendering.Mesh mesh, Rendering.Material material,
        System.Numerics.Vector3 localPosition, System.Numerics.Vector3 localScale)
    {
        var go = CreateChild(name, parent, localPosition);
        go.transform.localScale = localScale;
        var mr = go.AddComponent<Rendering.MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = material;
        return go;
    }

    /// <summary>Creates an object with an interface transform under <paramref name="parent"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent)
    {
        var go = parent != null && parent.gameObject.isTemplate ? CreateTemplate(name, true) : new GameObject(name, true);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed || isTemplate) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return true;
        }
    }

    public bool IsTemplate => isTemplate;
    public Scene? scene => persistent ? Engine.PersistentScene : sceneRef;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Engine.OnActivationChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        c.name = name;
        components.Add(c);
        Engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => transform.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => transform.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => transform.GetComponentsInChildren<T>(includeInactive);

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Finds an active object by name (or by "Parent/Child" path) in every loaded scene.</summary>
    public static GameObject? Find(string name) => Engine.FindByName(name);

    /// <summary>Calls a public or private parameterless method of that name on every behaviour of this object.</summary>
    public void SendMessage(string method)
    {
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            var m = c.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            m?.Invoke(b, null);
        }
    }
}
