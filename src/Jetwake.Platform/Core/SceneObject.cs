/*
 * Forms the object tree of a scene and carries each object's components. Until it is detached, an
 * object is listed either among its parent's children or among the scene's roots, and the
 * constructor, SetParent and Detach keep those lists in step. The effective active flag is cached
 * and pushed down the tree by UpdateHierarchyActive, which tells the engine about changes in a
 * loaded scene. Destruction is queued with the engine; MarkDestroyedRecursive flags a subtree and
 * Detach unlinks its top.
 */
namespace Jetwake.Platform;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a parent and children, a transform and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    /// <summary>
    /// The object's own setting, kept even while an inactive ancestor overrides it.
    /// </summary>
    private bool _activeSelf = true;
    /// <summary>
    /// True when this object and its whole chain of ancestors are set active; cached, so a change
    /// of either input must go through UpdateHierarchyActive.
    /// </summary>
    private bool _activeInHierarchy;

    /// <summary>Creates an object in the scene being built or, at run time, in the active scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent?.Scene ?? Engine.Current.SceneForNewObjects, parent) { }

    internal SceneObject(string name, Scene scene, SceneObject? parent)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        if (parent is null)
        {
            scene.Roots.Add(this);
            _activeInHierarchy = true;
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            // Copying the parent's state is enough because _activeSelf starts out true.
            _activeInHierarchy = parent._activeInHierarchy;
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Not destroyed and in a loaded scene.</summary>
    public bool IsLive => !IsDestroyed && Scene.IsLoaded;

    public SceneObject CreateChild(string name) => new(name, Scene, this);

    /// <summary>
    /// Under an inactive parent, SetActive(true) changes only ActiveSelf: the effective flag stays
    /// false and the engine hears nothing until the parent becomes active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        bool parentActive = Parent?._activeInHierarchy ?? true;
        UpdateHierarchyActive(parentActive && active);
    }

    private void UpdateHierarchyActive(bool active)
    {
        // Descendants derive their state from this flag, so if it does not change, theirs is
        // already right and the walk can stop.
        if (_activeInHierarchy == active) return;
        // Stored before the engine is told, so code run by that call reads the new value. Children
        // still hold their old flags at that point, as they are updated afterwards.
        _activeInHierarchy = active;
        if (Scene.IsLoaded && !IsDestroyed) Engine.Current.OnObjectActiveChanged(this, active);
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            // A child switched off by itself stays inactive when its parent is switched on.
            c.UpdateHierarchyActive(active && c._activeSelf);
        }
    }

    /// <summary>Moves this object under another parent (or to the scene's roots), keeping its local values.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        // The world pose has to be read before the parent changes, because these getters calculate
        // through the current parent.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (Parent is not null) Parent._children.Remove(this); else Scene.Roots.Remove(this);
        Parent = parent;
        if (parent is null) Scene.Roots.Add(this); else parent._children.Add(this);
        // The cached world matrices of this object and its descendants were built from the old
        // parent.
        Transform.MarkDirty();
        // The setters convert the saved pose into local values under the new parent. Scale stays
        // local, so the world size can change.
        if (keepWorldPosition) { Transform.Position = pos; Transform.Rotation = rot; }
        // The new parent may differ in active state; the scene's roots count as active.
        UpdateHierarchyActive((parent?._activeInHierarchy ?? true) && _activeSelf);
    }

    /// <summary>A descendant by a slash-separated path of child names ("Canvas/Panel/Name"), or null.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        int start = 0;
        // For "Canvas/Panel" the first pass matches "Canvas" and sets start to 7, and the second
        // finds no slash and returns the match for "Panel". Allowing start to equal the length
        // makes a path with a trailing slash test one last empty segment instead of returning the
        // object before it.
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            // A span compares the segment without allocating a substring.
            var segment = path.AsSpan(start, end - start);
            SceneObject? next = null;
            var kids = current._children;
            for (int i = 0; i < kids.Count; i++)
            {
                // The first child with the name wins; a later sibling of the same name is not
                // tried if the rest of the path fails.
                if (segment.SequenceEqual(kids[i].Name)) { next = kids[i]; break; }
            }
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>
    /// On an active object in a loaded scene, AwakeComponent is called before this returns, so
    /// fields the caller sets afterwards come too late for it. Add takes a component whose fields
    /// are already filled.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere, so scene builders can fill fields with an initialiser.</summary>
    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.Owner is not null) throw new InvalidOperationException("component already attached");
        c.Owner = this;
        _components.Add(c);
        // Runs for each attached component, before any awakening, even when the object is inactive
        // or its scene is still being built.
        c.OnAttached();
        if (_activeInHierarchy && Scene.IsLoaded && !IsDestroyed) Engine.Current.AwakeComponent(c);
    }

    /// <summary>
    /// Returns the first match in the order of attachment; T may also be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Components of this object and its descendants, object first then depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The search begins with this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject obj) => Engine.Current.QueueDestroy(obj);

    internal void MarkDestroyedRecursive(List<Component> destroyedComponents)
    {
        // If a child was destroyed before its parent, this stops the child's components from being
        // collected twice.
        if (IsDestroyed) return;
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].IsDestroyed = true;
            destroyedComponents.Add(_components[i]);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyedRecursive(destroyedComponents);
    }

    /// <summary>
    /// Removes only the link from above: Parent keeps its value and the children stay attached.
    /// </summary>
    internal void Detach()
    {
        if (Parent is not null) Parent._children.Remove(this); else Scene.Roots.Remove(this);
    }

    public override string ToString() => Name;
}
