using System.Numerics;
using Roulette.Engine.Scenes;

namespace Roulette.Engine.Core;

/// <summary>
/// A node of the scene tree: name, tag, active flag, parent, ordered children (a child's index is its
/// position), components and a 2D placement (position, rotation in degrees counter-clockwise, scale) in its
/// parent's space. World space is the canvas space: 1920 x 1080 reference units, origin at the canvas
/// centre, y pointing up.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private Scene? _scene; // set on roots only
    private bool _activeSelf = true;
    private bool _destroyed;
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal bool ActiveInHierarchyCached;
    internal Ui.RectPlacement? Rect;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for engine loops: a foreach over them allocates no enumerator.
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>The scene this object belongs to (its root's scene); null once the object is destroyed.</summary>
    public Scene? Scene
    {
        get
        {
            var node = this;
            while (node._parent is not null) node = node._parent;
            return node._scene;
        }
    }

    private Scene LiveScene => Scene ?? throw new InvalidOperationException($"'{Name}' is destroyed.");

    /// <summary>True once destruction of this object or of an ancestor was requested.</summary>
    public bool IsDestroyed
    {
        get
        {
            for (var node = this; node is not null; node = node._parent)
                if (node._destroyed) return true;
            return false;
        }
    }

    internal bool DestroyedSelf => _destroyed;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Engine.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && !Gone && (_parent is null ? _scene is not null : _parent.ActiveInHierarchyCached);

    // ---- hierarchy ----

    public SceneObject GetChild(int index) => _children[index];

    public int SiblingIndex
    {
        get => _parent is null ? LiveScene.RootIndexOf(this) : _parent._children.IndexOf(this);
        set
        {
            var list = _parent is null ? LiveScene.Roots : _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of the parent's scene or of its current scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        if (parent is not null && parent.Engine != Engine) throw new InvalidOperationException("Objects of different engines cannot be linked.");

        var worldPos = Position;
        var worldRot = Rotation;
        var scene = LiveScene;
        if (_parent is null) scene.RemoveRoot(this);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            _scene = scene;
            scene.AddRoot(this);
        }
        else
        {
            _scene = null;
            parent._children.Add(this);
        }

        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Engine.RefreshActive(this);
    }

    internal void AttachToScene(Scene scene)
    {
        _scene = scene;
        scene.AddRoot(this);
    }

    internal void MoveRootToScene(Scene scene)
    {
        if (_parent is not null) throw new InvalidOperationException("Only a root object changes scene.");
        _scene!.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    internal bool Gone;

    internal void DetachForDestroy()
    {
        Gone = true;
        if (_parent is null) _scene?.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = null;
        _scene = null;
    }

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>The direct child called <paramref name="name"/>, hidden ones included; null when there is none.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>A descendant by a slash-separated path of names ("Panel/Title"), hidden ones included.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null) return null;
        }
        return node;
    }

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Keeps this object's tree alive across scene loads (applied to its root).</summary>
    public void KeepAcrossLoads()
    {
        var root = this;
        while (root._parent is not null) root = root._parent;
        Engine.Scenes.Keep(root);
    }

    public void Destroy() => Engine.Destroy(this);

    /// <summary>Destroys this object after <paramref name="delaySeconds"/> of game time.</summary>
    public Timing.TimedCall Destroy(double delaySeconds) => Engine.Destroy(this, delaySeconds);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.SceneObject = this;
        _components.Add(component);
        component.OnAttached();
        Engine.RegisterComponent(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsGone) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= [];
        foreach (var c in _components)
            if (c is T t && !c.IsGone) into.Add(t);
        return into;
    }

    /// <summary>First component of type T on this object or its descendants (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchyCached) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false, List<T>? into = null) where T : class
    {
        into ??= [];
        if (!includeHidden && !ActiveInHierarchyCached) return into;
        GetComponents(into);
        foreach (var child in _children) child.GetComponentsInChildren(includeHidden, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node._parent)
        {
            var c = node.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- placement ----

    /// <summary>Position in the parent's space. On an object with a <see cref="Ui.RectPlacement"/> this is its pivot point, derived from anchors and anchored position.</summary>
    public Vector2 LocalPosition
    {
        get => Rect is null ? _localPosition : Rect.ComputeLocalPosition();
        set
        {
            if (Rect is null) _localPosition = value;
            else Rect.SetLocalPosition(value);
        }
    }

    /// <summary>Rotation in degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>World (canvas) position of the pivot.</summary>
    public Vector2 Position
    {
        get => _parent is null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation + _localRotation;
        set => _localRotation = _parent is null ? value : value - _parent.Rotation;
    }

    /// <summary>Product of the scales from the root down to this object.</summary>
    public Vector2 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Maps a point of this object's local space to world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var p = Rotate(local * _localScale, _localRotation) + LocalPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world) => ParentToLocal(_parent is null ? world : _parent.InverseTransformPoint(world));

    /// <summary>Maps a point of the parent's local space (world space for a root) into this object's local space.</summary>
    internal Vector2 ParentToLocal(Vector2 parentPoint) => ParentToLocal(parentPoint, LocalPosition);

    /// <summary>As <see cref="ParentToLocal(Vector2)"/>, with this object's local position already known.</summary>
    internal Vector2 ParentToLocal(Vector2 parentPoint, Vector2 localPosition)
    {
        var p = Rotate(parentPoint - localPosition, -_localRotation);
        return new Vector2(_localScale.X == 0 ? 0 : p.X / _localScale.X, _localScale.Y == 0 ? 0 : p.Y / _localScale.Y);
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public override string ToString() => Name;
}
