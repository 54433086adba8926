/*
 * Keeps a scene object's pose and its place in the parent-child tree. Local position, rotation and
 * scale are what is stored; the world matrix, rotation and scale are caches derived from them.
 * Writes to a local value end in MarkDirty, which flags the subtree, and reads of the caches go
 * through Refresh, which brings the ancestors up to date first. World setters convert their value
 * into the parent's space and store it as a local one. SetParent updates both ends of the link
 * together with the scene's list of roots.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// Chooses the axes a move or turn is given in: Self uses the transform's own rotated axes, World
/// the fixed ones.
/// </summary>
public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// recomputed lazily after any change of the transform or one of its ancestors.
/// </summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Covers the matrix, rotation and scale caches below. While it is set on a transform it is set
    /// on the descendants too, since Refresh cleans a parent before its child; MarkDirty's early
    /// exit relies on this.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because the matrix mixes rotation with scale, and the setters need
    /// the pure rotation.
    /// </summary>
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _worldToLocal;
    private bool _inverseKnown; // the inverse of the world matrix, made once per change (bodies under a parent ask every step)

    internal Transform(GameObject gameObject) => this.gameObject = gameObject;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>Set whenever this transform or an ancestor changes; cleared by whoever consumes it.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: reparenting a child or changing its sibling index inside a
    /// foreach over it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing on each write stops rounding errors from building up over repeated Rotate
        // calls.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Only the quaternion is stored, so the angles read back can be a different triple that
    /// describes the same turn.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must come before the _inverseKnown test: MarkDirty leaves that flag alone, and it is
            // Refresh that clears it when the matrix is rebuilt.
            Refresh();
            if (!_inverseKnown)
            {
                // A matrix without an inverse, for example with a scale of 0 on one axis, gives
                // the identity, so InverseTransformPoint then returns its input unchanged.
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseKnown = true;
            }
            return _worldToLocal;
        }
    }

    // A root's world pose is its local one, the very same numbers the matrix would carry: asked for it, a root
    // moved every step (a racer) need not build its matrix.
    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent == null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            Refresh();
            return _rotation;
        }
        set
        {
            // World rotation is parent * local, so the local part is found by multiplying with the
            // parent's inverse on the left.
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without skewing rotations).</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Mathx.Forward, rotation);
        set => rotation = Mathx.LookRotation(value, Mathx.Up);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Mathx.Up, rotation);
        // Built from the fixed up axis and the value alone, so the previous rotation, including
        // any turn about the up axis, is replaced rather than adjusted.
        set => rotation = Mathx.FromToRotation(Mathx.Up, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Mathx.Right, rotation);
        set => rotation = Mathx.FromToRotation(Mathx.Right, value);
    }

    /// <summary>
    /// Writes both fields before a single MarkDirty, so the subtree is walked once instead of once
    /// per property.
    /// </summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
            MarkDirty();
            return;
        }
        _localPosition = _parent.InverseTransformPoint(worldPosition);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRotation);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions are turned but not scaled or moved, so their length is kept; TransformVector
    /// below also applies scale, and TransformPoint scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// The delta is in world units in both modes: under a parent of scale 2, a Self move of 1
    /// changes the local position by 0.5.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The right-hand factor acts first, so q on the right turns about the object's own axes,
        // while q on the left in the World case turns about the fixed ones.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Mathx.SafeNormalize(axis), degrees * Mathx.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Mathx.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // A target within a millionth of a unit gives no usable direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Mathx.Up);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null)
        {
            // This check and the cycle check run before anything is changed, so a throw leaves the
            // tree as it was.
            if (newParent.gameObject.scene != gameObject.scene)
                throw new InvalidOperationException($"'{name}' cannot be parented to an object of another scene");
            // Starts at newParent itself, so parenting to oneself is caught as well as parenting
            // to a descendant. A cycle would make the upward walks, such as root, run forever.
            for (var t = newParent; t != null; t = t._parent)
                if (t == this)
                    throw new InvalidOperationException($"'{name}' cannot be parented under itself or its own child");
        }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // The world pose has to be read while the old parent is still linked, because these
        // getters work through _parent.
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }

        // An object is listed either among its parent's children or among the scene's roots, so it
        // leaves one list before it enters the other.
        if (_parent != null) _parent._children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);
        _parent = newParent;
        gameObject.scene.layoutVersion++;
        if (newParent != null) newParent._children.Add(this);
        else gameObject.scene.AddRoot(gameObject);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                _localPosition = wp;
                // Stored without normalizing because the rotation getter already returned a unit
                // quaternion.
                _localRotation = wr;
                _localScale = ws;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                // World scale is the product of scales up the chain, so it is divided back out per
                // axis: world 6 under a parent of 2 gives local 3.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when the local values stay the same, since the world pose now follows
        // another chain. It precedes OnParentChanged so that code run there reads the new pose.
        MarkDirty();
        gameObject.OnParentChanged();
    }

    /// <summary>
    /// A divisor of practically zero returns the dividend itself, which keeps infinity and NaN out
    /// of the local scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return gameObject.scene.RootIndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject.scene.SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // The count is taken after the removal, so with three children int.MaxValue clamps to 2,
        // the end of the two that remain.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                // The first match at each level is final: if two children share a name, the search
                // does not go back to try the second one's subtree.
                if (c.gameObject.name == part) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first with the given name.</summary>
    public Transform? FindInDescendants(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            // A whole subtree is searched before the next sibling, so a deep match under the first
            // child wins over a direct second child.
            var r = c.FindInDescendants(childName);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself, as the walk starts at this.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachChildrenForDestroy() => _children.Clear();

    internal void RemoveChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>
    /// Drops just the upward link and bumps the layout version; unlike SetParent it does not add
    /// the object to the scene's roots or call OnParentChanged.
    /// </summary>
    internal void ClearParentForDestroy()
    {
        _parent = null;
        gameObject.scene.layoutVersion++;
    }

    private void MarkDirty()
    {
        // With both flags set the walk down the subtree is skipped, which makes repeated writes
        // between reads cheap. Testing hasChanged as well lets it be raised again after a consumer
        // cleared it while the caches were still stale.
        if (_dirty && hasChanged) return;
        _dirty = true;
        hasChanged = true;
        var kids = _children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent == null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Recurses up to the nearest clean ancestor, so the parent's cached fields read below
            // are current.
            _parent.Refresh();
            // Row-vector matrices apply the left factor first, hence local * parent, while
            // quaternions apply the right factor first, hence parent * local on the next line.
            // Local (1,0,0) under an unrotated parent at (10,0,0) with scale 2 lands at (12,0,0).
            _localToWorld = local * _parent._localToWorld;
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _inverseKnown = false;
        _dirty = false;
    }

    public override string ToString() => $"Transform({name})";
}
