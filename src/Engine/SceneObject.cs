/*
 * Builds, searches, copies, switches on and off, and destroys the objects that make up a scene.
 * The tree itself lives in the transforms' parent and child links, while each object keeps its
 * components, its scene and a cached flag for being active in the hierarchy.
 * RefreshActiveInHierarchy compares that flag with the parent's and passes changes on to the
 * components, so code that alters an object's own switch or its scene has to run it afterwards.
 * Instantiate relies on a fixed order: clone the tree detached, remap references, enter the scene,
 * set the parent, refresh. Destroying works from the children up and leaves objects and components
 * marked as destroyed, which the lookups test for.
 */
namespace Engine;

/// <summary>
/// A named object of a scene with a transform and components. New objects are created active in
/// the active scene; objects built as templates (assets) belong to no scene and get no life-cycle
/// calls until an instance of them is placed in a scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // The components in the order they were added, the transform first: an array and a count
    // (room for the transform alone at first: most objects have one or two components).
    private Component[] _components;
    /// <summary>
    /// Number of slots in use. Those beyond it are spare and hold null, so readers stop here and
    /// not at the array's length.
    /// </summary>
    private int _componentCount;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached so that a query need not climb the parents. It is false while the object has no
    /// scene.
    /// </summary>
    private bool _activeInHierarchy;
    private Scene? _scene;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, rectTransform: false, scene: EngineLoop.RequireCurrent().Scenes.ActiveScene) { }

    public SceneObject(string name, params Type[] components) : this(name)
    {
        // The object is already in the active scene here, so a component may be activated before
        // the next one in the list exists.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// The transform is attached before the object joins a scene and takes slot 0. Activity needs
    /// no look at a parent, since a new object has none: it is active when it has a scene and
    /// inactive when built as a template.
    /// </summary>
    private SceneObject(string name, bool rectTransform, Scene? scene)
    {
        Name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components = [Transform];
        _componentCount = 1;
        _scene = scene;
        scene?.AddRoot(this);
        _activeInHierarchy = scene is not null && _activeSelf;
    }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> (for UI).</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var go = new SceneObject(name, rectTransform: true, scene: EngineLoop.RequireCurrent().Scenes.ActiveScene);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Creates an object outside every scene, as the root of a template.</summary>
    public static SceneObject CreateDetached(string name, bool rectTransform = false) => new(name, rectTransform, null);

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene this object belongs to; null for a template.</summary>
    public Scene? Scene => _scene;

    private int _layer;

    public int Layer
    {
        get => _layer;
        // The new value is stored before the watcher is told, so the watcher reads the current
        // layer from the object. Setting the same layer again sends nothing.
        set
        {
            if (_layer == value) return;
            _layer = value;
            // The broad phase keeps each collider's layer beside it.
            if (Transform.physicsBodies != 0) EngineContext.Current.TransformWatcher?.LayerChanged(this);
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// Shares the array instead of copying it. A component added later lands beyond the list's
    /// count or in a new array, so a loop over the list does not meet it.
    /// </summary>
    public ComponentList Components => new(_components, _componentCount);

    private void AddToComponents(Component c)
    {
        // The array starts with one slot, so doubling works from the first addition: lengths run
        // 1, 2, 4, 8. An object with a transform and two more components has 4 slots, 3 of them
        // used.
        if (_componentCount == _components.Length) Array.Resize(ref _components, _components.Length * 2);
        _components[_componentCount++] = c;
    }

    private ReadOnlySpan<Component> ComponentSpan => new(_components, 0, _componentCount);

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Changes only the object's own switch. Under an inactive parent the switch is stored but the
    /// refresh finds no change and calls no component; the object comes on later, when the parent
    /// does.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // Unsuitable types are refused before an instance is made, so no constructor runs for
        // them.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}."));
        return AddComponentInstance(c);
    }

    /// <summary>
    /// Both public forms of AddComponent end here. The component is attached and listed before its
    /// first call, so it can already find its object and its siblings. On an inactive object
    /// OnActivated is left out and comes from NotifyActivated when the object is switched on.
    /// </summary>
    private Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        // The generic form reaches this point without the type tests of the other one, so the
        // transform is refused here too.
        if (c is Transform) throw new ArgumentException("A scene object has exactly one transform.");
        c.Attach(this);
        AddToComponents(c);
        c.OnAttachedInternal();
        if (ActiveInHierarchy) c.OnActivated();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Goes in the order of adding, so the first match wins. The transform is in slot 0, which
        // makes it the answer when T is Component.
        foreach (var c in ComponentSpan)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentSpan)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentSpan)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: the object's own components, then each child's whole subtree in turn.
    /// Unless inactive objects are included, an inactive one ends its branch, as nothing below it
    /// can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is handed down the whole recursion, so a parent's components come before its
        // children's and only the final array is a copy.
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentSpan)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and climbs to the top. Activity is not considered, so a
        // component on an inactive object is found as well.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name over every loaded scene (the persistent one included). A name
    /// with "/" is a path: the first part names a top-level object, the rest its descendants.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var loop = EngineLoop.Current;
        if (loop is null) return null;
        int slash = name.IndexOf('/');
        // Scenes are searched in loading order with the persistent one last, and the first match
        // is returned.
        foreach (var scene in loop.Scenes.LoadedScenesWithPersistent())
        {
            foreach (var root in scene.RootObjects)
            {
                if (slash >= 0)
                {
                    // "Canvas/Panel/Title" splits into the root name "Canvas" and the rest
                    // "Panel/Title", which the root's transform looks up. If that fails, the
                    // search goes on to other roots of the same name. An empty root name, as in
                    // "/Panel", matches nothing.
                    var rootName = name[..slash];
                    if (rootName.Length > 0 && root.Name != rootName) continue;
                    var t = rootName.Length == 0 ? null : root.Transform.Find(name[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
                else
                {
                    var hit = FindInTree(root, name);
                    if (hit is not null) return hit;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindInTree(SceneObject obj, string name)
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var hit = FindInTree(child.SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of any loaded scene.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var loop = EngineLoop.Current;
        if (loop is null) return null;
        foreach (var scene in loop.Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(false);
                if (c is not null) return c;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>() where T : class
    {
        var loop = EngineLoop.Current;
        // Without a running loop the result is an empty array, not null.
        if (loop is null) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var scene in loop.Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(false));
        return list.ToArray();
    }

    /// <summary>Places a deep copy of <paramref name="original"/> (a template or a live object) in the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        var loop = EngineLoop.RequireCurrent();
        // Maps each original object, transform and component to its copy. Keys are compared by
        // reference, so two originals stay separate whatever their own equality says.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, map);
        // Has to wait for the whole tree: a component cloned early may refer to an object cloned
        // last, which is missing from the map until then.
        ComponentCloner.RemapReferences(map);
        // The whole copy is built inactive so that no life-cycle call sees a half-built tree.
        copy.MoveToScene(loop.Scenes.ActiveScene);
        // Parenting follows MoveToScene, which throws for an object that has a parent. It also
        // follows the cloning, so a parent inside the original does not get the copy into the tree
        // being walked.
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        // Sends OnActivated to objects whose flag is still false but should now be true, parents
        // before children.
        copy.RefreshActiveInHierarchy();
        return copy;
    }

    /// <summary>
    /// Copies one object, then its children, each linked to its copied parent before its own
    /// children are visited. The copies have no scene, so they stay inactive and their components
    /// are attached without being activated.
    /// </summary>
    private static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(src.Name, src.Transform is RectTransform, null)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        // Written to the field directly, so an object switched off in the original is also off in
        // the copy without a refresh.
        dst._activeSelf = src._activeSelf;
        dst._activeInHierarchy = false;
        map[src] = dst;
        // The constructor made this transform, not the cloner, so it is entered by hand; otherwise
        // references to the original transform would have no copy to point to.
        map[src.Transform] = dst.Transform;
        src.Transform.CopyPlacementTo(dst.Transform);
        foreach (var c in src.ComponentSpan)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var clone = ComponentCloner.Clone(c);
            map[c] = clone;
            clone.Attach(dst);
            dst.AddToComponents(clone);
            clone.OnAttachedInternal();
        }
        if (parent is not null) dst.Transform.AttachToParentInternal(parent.Transform);
        foreach (var child in src.Transform.Children) CloneTree(child.SceneObject, dst, map);
        return dst;
    }

    /// <summary>
    /// A scene lists only top-level objects, and descendants follow their root. Activity is not
    /// recomputed here, so a caller bringing a template into a scene must refresh it afterwards.
    /// </summary>
    internal void MoveToScene(Scene? target)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("Only top-level objects move between scenes.");
        if (ReferenceEquals(_scene, target)) return;
        // Uses the old scene, so it must come before SetSceneRecursive overwrites the field.
        _scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target?.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the hierarchy activity of this object and its descendants and sends the changes.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        // Reads the parent's cached flag instead of climbing further, which is why the recursion
        // settles a parent before its children. With a root switched off, the root becomes false
        // and a child that is itself switched on then reads that false.
        bool now = _scene is not null && _activeSelf && !IsDestroyed && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            // Stored before the calls go out, so a component asking during its call sees the new
            // state.
            _activeInHierarchy = now;
            if (now) NotifyActivated(); else NotifyDeactivated();
        }
        var children = Transform.Children;
        // Children are visited even when this object did not change, since one of them may hold an
        // outdated flag of its own.
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActiveInHierarchy();
    }

    // Both walk a rented copy of the component list (components may be added or removed by the calls),
    // so showing and hiding objects allocates nothing.
    private void NotifyActivated()
    {
        // Components added during the calls are not in the copy. They miss nothing, because
        // AddComponentInstance activates them itself while the object is active.
        int n = _componentCount;
        // The pool may hand out a longer array, so the loop stops at n. It goes back cleared so
        // that the pool does not keep components alive.
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        ComponentSpan.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                // An earlier component's call may destroy this one or switch the object off again;
                // the remaining components are then left alone.
                if (c.IsDestroyed || !_activeInHierarchy) continue;
                c.OnActivated();
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    /// <summary>
    /// Differs from activation in not testing the object's flag between calls: the remaining
    /// components are still told even if one of the calls switches the object on again.
    /// </summary>
    private void NotifyDeactivated()
    {
        int n = _componentCount;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        ComponentSpan.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c.IsDestroyed) continue;
                c.OnDeactivated();
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (IsDestroyed) return;
        // Children go first, deepest first, so that a parent's OnDestroy still sees nothing half gone above it.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNowInternal();

        if (_activeInHierarchy)
        {
            // Cleared first, so components see an inactive object during OnDeactivated. The
            // children are already destroyed, so no refresh of the tree is needed.
            _activeInHierarchy = false;
            NotifyDeactivated();
        }
        // Walks a copy, as the calls may change the component list. Each component is marked only
        // after its own call, and the object itself at the very end, so neither counts as
        // destroyed while its components clean up.
        foreach (var c in ComponentSpan.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.OnDestroyedInternal();
            c.IsDestroyed = true;
        }
        var parent = Transform.Parent;
        // An object is listed either with its parent or with its scene. Both links are read here,
        // before the lines below clear them.
        if (parent is not null) parent.RemoveChildInternal(Transform);
        else _scene?.RemoveRoot(this);
        Transform.ClearParentInternal();
        _scene = null;
        IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // Only a behaviour that has awoken, is enabled and sits on an active object is told of
        // deactivation before it is destroyed.
        if (c is Behaviour b && b.awoken && b.Enabled && ActiveInHierarchy) c.OnDeactivated();
        c.OnDestroyedInternal();
        c.IsDestroyed = true;
        // Looked up after the calls above, which may have shifted the list.
        int i = Array.IndexOf(_components, c, 0, _componentCount);
        if (i < 0) return;
        // Closes the gap and keeps the order. Removing A from [T, A, B, C] copies two items down
        // to give [T, B, C, C]; then the last slot is nulled and the count drops to 3.
        Array.Copy(_components, i + 1, _components, i, _componentCount - i - 1);
        _components[--_componentCount] = null!;
    }
}

/// <summary>A scene object's components at the time it was taken (the transform first); enumerates without allocating.</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly Component[] _items;
    private readonly int _count;

    internal ComponentList(Component[] items, int count)
    {
        _items = items;
        _count = count;
    }

    public int Count => _count;

    /// <summary>
    /// The casts turn a negative index into a very large number, so one comparison refuses both
    /// ends. Testing against the count also keeps the array's spare slots out of reach.
    /// </summary>
    public Component this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// A plain foreach picks this method and gets a struct enumerator, so nothing goes on the heap.
    /// </summary>
    public ReadOnlySpan<Component>.Enumerator GetEnumerator() => new ReadOnlySpan<Component>(_items, 0, _count).GetEnumerator();

    /// <summary>
    /// Used when the list is handled through its interface, as LINQ does. This path allocates an
    /// iterator, which indexes the array because a span cannot be kept across a yield.
    /// </summary>
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<Component>)this).GetEnumerator();
}
