using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// One object of the scene tree: a name, layer, tag, active flag, a transform and components.
/// Templates are nodes that live outside the scene: their components never run, and the only
/// thing done with them is copying (<see cref="World.Instantiate"/>).
/// </summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> _children = new();
    private readonly List<Component> _components = new();
    private SceneNode? _parent;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World transform cache. Invariant: a dirty node has only dirty descendants.
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private int _worldVersion;
    private static int s_versionCounter;

    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    internal SceneNode(World? world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
    }

    /// <summary>The world this node lives in; none for templates.</summary>
    public World? World { get; internal set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public bool IsTemplate { get; }

    /// <summary>False once destroyed, which happens at the end of the frame in which destruction was asked for.</summary>
    public bool IsAlive { get; private set; } = true;
    internal bool DestroyPending { get; set; }

    /// <summary>Destruction was asked for and happens at the end of this frame.</summary>
    public bool IsDestroyPending => DestroyPending;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (_layer == value) return;
            _layer = value;
            if (World != null) World.TransformEpoch++;
        }
    }

    public SceneNode? Parent => _parent;
    public IReadOnlyList<SceneNode> Children => _children;
    public int ChildCount => _children.Count;
    public SceneNode GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active. Templates are never active in the hierarchy.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivity();
    }

    internal void RefreshActivity()
    {
        bool should = !IsTemplate && IsAlive && _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        World?.Ui.Touch();
        // By index: an OnEnable may add a component to this node.
        if (should)
        {
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivity();
        }
        else
        {
            // Children go first so a parent's disable sees its subtree already quiet.
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivity();
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        }
    }

    // ---- hierarchy ----

    /// <summary>Re-parents this node. With <paramref name="keepWorld"/> the world position, rotation and scale stay.</summary>
    public void SetParent(SceneNode? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsTemplate != IsTemplate)
            throw new InvalidOperationException("templates and scene objects cannot be mixed in one tree");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        World?.Ui.Touch();
        if (_parent != null) _parent._children.Remove(this);
        else World?.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else World?.AddRoot(this);
        MarkDirty();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
            MarkDirty();
        }
        RefreshActivity();
    }

    /// <summary>
    /// Looks a descendant up by a path of child names separated by '/', for example
    /// "Block/Water Caster/Forward". Destroyed nodes are skipped. None when any step is missing.
    /// </summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        int start = 0;
        while (node != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            SceneNode? next = null;
            foreach (var child in node._children)
            {
                if (!child.IsAlive) continue;
                if (part.SequenceEqual(child.Name)) { next = child; break; }
            }
            node = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return node;
    }

    public bool IsDescendantOf(SceneNode ancestor)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Node != null) throw new InvalidOperationException("a component belongs to one node");
        component.Node = this;
        _components.Add(component);
        if (component is UiRect) _holdsUiRect = true;
        World?.Ui.Touch();
        if (!IsTemplate) World!.RegisterComponent(component, runCreation: true);
        return component;
    }

    /// <summary>The first live component of type T on this node, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Components of type T on this node and every descendant, depth first, in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    public void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!IsAlive) return;
        if (!includeInactive && !IsTemplate && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.CollectComponents(into, includeInactive);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;
    internal void AddComponentSilently(Component c)
    {
        _components.Add(c);
        if (c is UiRect) _holdsUiRect = true;
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        World?.Ui.Touch();
    }

    // A UI element's scale scales its box: only then does a new scale call for a new layout.
    private bool _holdsUiRect;

    internal void AddChildInternal(SceneNode child)
    {
        World?.Ui.Touch();
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
    }

    internal void DetachFromParentInternal()
    {
        World?.Ui.Touch();
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void MarkDestroyed()
    {
        World?.Ui.Touch();
        IsAlive = false;
        _activeInHierarchy = false;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_holdsUiRect && value != _localScale) World?.Ui.Touch();
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler degrees (see <see cref="Euler"/> for the order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null) _localPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Concatenate(q, Quaternion.Inverse(_parent.Rotation)));
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    /// <summary>Changes whenever this node's world transform changes; cheap cache key for colliders and renderers.</summary>
    public int WorldVersion
    {
        get
        {
            if (_dirty) Recompute();
            return _worldVersion;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the node about one of its own axes (local frame) by degrees.</summary>
    public void RotateLocal(Vector3 axis, float degrees)
    {
        LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f), _localRotation);
    }

    private void MarkDirty()
    {
        if (World != null) World.TransformEpoch++;
        MarkDirtyTree();
    }

    private void MarkDirtyTree()
    {
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyTree();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        }
        _dirty = false;
        _worldVersion = Interlocked.Increment(ref s_versionCounter);
    }

    public override string ToString() => _parent == null ? Name : $"{_parent}/{Name}";
}
