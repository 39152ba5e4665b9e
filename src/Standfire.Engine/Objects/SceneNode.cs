using System.Numerics;

namespace Standfire.Engine;

/// <summary>An object's place in the hierarchy: local pose, cached world pose, parent and ordered children.</summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _worldDirty = true;

    // Every child is dirty (known from the last marking, none brought up to date since): marking again need not
    // look at them at all.
    private bool _childrenDirty;

    internal SceneNode(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this node's world pose; lets consumers skip unchanged nodes.</summary>
    public int Version { get; private set; }

    public SceneNode GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => LocalRotation = VectorMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _worldPosition;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            var p = Parent;
            var inverse = Quaternion.Inverse(p.Rotation);
            LocalPosition = DivideScale(Vector3.Transform(value - p.Position, inverse), p.LossyScale);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => VectorMath.ToEuler(Rotation);
        set => Rotation = VectorMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _worldScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VectorMath.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World matrix (row-vector convention of System.Numerics: scale, then rotate, then translate).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>Sets both in one go: the subtree is marked moved once, not once per part.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is { } p)
        {
            var inverse = Quaternion.Inverse(p.Rotation);
            _localPosition = DivideScale(Vector3.Transform(position - p.Position, inverse), p.LossyScale);
            _localRotation = Quaternion.Normalize(inverse * rotation);
        }
        else
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }

        MarkDirty();
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void LookAt(Vector3 worldTarget)
    {
        var direction = worldTarget - Position;
        if (!VectorMath.IsZero(direction))
        {
            Rotation = VectorMath.LookRotation(direction);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        return DivideScale(Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation)), _worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public bool IsChildOf(SceneNode other)
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, other))
            {
                return true;
            }
        }

        return false;
    }

    public int SiblingIndex => Parent is null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? -1 : Parent._children.IndexOf(this);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Model/Gun").</summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            SceneNode? next = null;
            foreach (var c in node._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>Re-parents this node. With <paramref name="keepWorldPose"/> the world pose stays as it was.</summary>
    public void SetParent(SceneNode? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene))
            {
                SceneObject.MoveToScene(parent.SceneObject.Scene);
            }
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                var inverse = Quaternion.Inverse(parent.Rotation);
                _localPosition = DivideScale(Vector3.Transform(worldPosition - parent.Position, inverse), parent.LossyScale);
                _localRotation = Quaternion.Normalize(inverse * worldRotation);
                _localScale = DivideScale(worldScale, parent.LossyScale);
            }
        }

        MarkDirty();
        SceneObject.Scene?.MarkHierarchyChanged(SceneObject);
        SceneObject.OnHierarchyActivationMayHaveChanged(wasActive);
    }

    /// <summary>Moves this node to the top of its scene, keeping its world pose.</summary>
    public void DetachToRoot() => SetParent(null, keepWorldPose: true);

    private static Vector3 DivideScale(Vector3 v, Vector3 scale) => new(
        scale.X == 0f ? 0f : v.X / scale.X,
        scale.Y == 0f ? 0f : v.Y / scale.Y,
        scale.Z == 0f ? 0f : v.Z / scale.Z);

    /// <summary>The one watcher of this node (the physics world of its bodies and colliders), or null.</summary>
    internal INodeWatch? Watch { get; private set; }

    /// <summary>The first of the node's components the watcher follows; the rest hang off it.</summary>
    internal Component? FirstWatched { get; private set; }

    /// <summary>Set from the change that told the watcher until the watcher has taken it.</summary>
    internal bool WatchNoted { get; set; }

    /// <summary>Has <paramref name="watch"/> follow <paramref name="member"/>, a component of this node.</summary>
    internal void AddWatch(INodeWatch watch, Component member)
    {
        Watch = watch;
        member.NextWatched = FirstWatched;
        FirstWatched = member;
    }

    internal void RemoveWatch(Component member)
    {
        if (ReferenceEquals(FirstWatched, member))
        {
            FirstWatched = member.NextWatched;
        }
        else
        {
            for (var c = FirstWatched; c is not null; c = c.NextWatched)
            {
                if (ReferenceEquals(c.NextWatched, member))
                {
                    c.NextWatched = member.NextWatched;
                    break;
                }
            }
        }

        member.NextWatched = null;
        if (FirstWatched is null)
        {
            Watch = null;
        }
    }

    /// <summary>Tells the watcher of a change other than of the pose (the object's layer).</summary>
    internal void NotifyWatch()
    {
        if (Watch is { } watch && !WatchNoted)
        {
            WatchNoted = true;
            watch.NodeChanged(this);
        }
    }

    /// <summary>Brings the cached world pose up to date; a watcher calls it on each node it takes note of.</summary>
    internal void EnsureWorld() => UpdateWorld();

    // A child that is still dirty needs no second walk: bringing any node up to date brings its ancestors too, so
    // a dirty node has had no descendant brought up to date since it was marked, and all of them are still dirty,
    // their watchers told. (A watcher brings each node it takes note of up to date, and versions read while a node
    // is dirty are read again once it is not.) A moving enemy or bullet then skips the nodes below it that nobody
    // reads.
    private void MarkDirty()
    {
        Version++;
        _worldDirty = true;
        if (Watch is { } watch && !WatchNoted)
        {
            WatchNoted = true;
            watch.NodeChanged(this);
        }

        if (_childrenDirty)
        {
            return;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child._worldDirty)
            {
                child.MarkDirty();
            }
        }

        _childrenDirty = true;
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            var p = Parent;
            p.UpdateWorld();
            p._childrenDirty = false;
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _worldScale = p._worldScale * _localScale;
            _worldPosition = p._worldPosition + Vector3.Transform(_localPosition * p._worldScale, p._worldRotation);
        }

        _worldDirty = false;
    }
}
