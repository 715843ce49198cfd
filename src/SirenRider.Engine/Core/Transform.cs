/*
 * Links scene objects into a tree and converts poses between local and world space. The local
 * position, rotation and scale are the source values; setters for world values convert through the
 * parent's world pose and store a local one. A write only flags the subtree through MarkDirty, and
 * the next read of a world value calls Refresh, which brings the ancestors up to date first.
 * SetParent also keeps scene roots, scene membership and activation in step with the tree, whereas
 * the Raw methods change nothing but the links.
 */
using System.Numerics;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine;

/// <summary>
/// The frame in which Translate and Rotate read their argument; both default to the object's own
/// axes.
/// </summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of an object relative to its parent, in the game's frame:
/// metres, Y up, +Z forward, +X right. World values are cached and refreshed when the
/// object or an ancestor moves. <see cref="Version"/> changes whenever the world pose may
/// have changed, so systems that mirror transforms (physics) can tell that they moved.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is what GetChild, SiblingIndex and Find go by. Each entry's parent field must
    /// point back here, so both sides of the link change together.
    /// </summary>
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    /// <summary>
    /// True while the world fields lag behind the local ones. A clean transform has clean
    /// ancestors, because Refresh updates the parent first and MarkDirty reaches all descendants.
    /// Starting as false is correct, since the initial local and world values agree for an object
    /// without a parent.
    /// </summary>
    private bool dirty;

    /// <summary>Changes whenever this transform's world pose may have changed.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Index among the parent's children (or among the scene roots' order, 0, for a root).</summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Normalized on every write so that repeated small rotations do not drift away from
            // unit length; the value must not have zero length.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotation3D.ToEuler(localRotation);
        set => LocalRotation = Rotation3D.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }
        // Stores a local position worked out from the parent's present world pose, so a later move
        // of the parent carries this object along.
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            if (parent is null)
            {
                LocalRotation = value;
                return;
            }
            // The world rotation is parent * local, so the parent's part is taken off by its
            // inverse on the left; swapping the factors would give a different rotation.
            LocalRotation = Quaternion.Inverse(parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    /// <summary>World Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation3D.ToEuler(Rotation);
        set => Rotation = Rotation3D.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would cause.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // The up direction is world Y, so any roll the object had is not kept.
        set => Rotation = Rotation3D.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Built from the Y axis and the value alone: the current rotation is replaced, not tilted,
        // and the previous heading is lost.
        set => Rotation = Rotation3D.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotation3D.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: p' = p × M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // With row vectors the leftmost factor applies first: scale, then rotation, then
            // translation, the same order as TransformPoint.
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) *
                   Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly, so the subtree is marked once instead of once for each
        // setter.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        // Walks up from the new parent, itself included. Meeting this transform would close a
        // loop, and the recursion in MarkDirty and Refresh would then not end. The check runs
        // before any link changes, so a throw leaves the tree as it was.
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become its own descendant");
            }
        }
        // Read before the links change: a refresh after that would combine the old local values
        // with the new parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;
        var oldScene = go.Scene;
        if (parent is null)
        {
            oldScene.RemoveRoot(go);
        }
        else
        {
            parent.children.Remove(this);
        }
        parent = newParent;
        if (newParent is null)
        {
            // An object that loses its parent becomes a root of the scene it was already in; one
            // that gains a parent takes on that parent's scene below.
            oldScene.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            if (newParent.GameObject.Scene != oldScene)
            {
                World.MoveToScene(go, newParent.GameObject.Scene);
            }
        }
        if (worldPositionStays)
        {
            var parentRot = newParent?.Rotation ?? Quaternion.Identity;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * rot);
            localPosition = newParent is null ? pos : newParent.InverseTransformPoint(pos);
            // World scale 6 under a parent of scale 2 gives local scale 3. On an axis where the
            // parent's scale is 0 the result is 0, so the world scale cannot be kept there. When
            // worldPositionStays is false this block is skipped, the local values stay and the
            // world pose shifts with the new parent.
            localScale = SafeDivide(scale, parentScale);
        }
        MarkDirty();
        // A root counts as having an active parent. An object that is itself active but moves
        // under an inactive parent goes from active to inactive here, and only such a change is
        // propagated.
        var parentActive = newParent?.GameObject.ActiveInHierarchy ?? true;
        var now = go.ActiveSelf && parentActive;
        if (now != go.ActiveInHierarchy)
        {
            World.PropagateActivation(go, now);
        }
    }

    /// <summary>Child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        // Each part is matched against direct children only, and the first match in child order is
        // taken without backtracking: with two children named "Arm", "Arm/Hand" searches just the
        // first.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < t.children.Count; i++)
            {
                if (t.children[i].GameObject.Name == part)
                {
                    next = t.children[i];
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Starts at this transform, so it is also true when other is the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse: translation, rotation, then scale. For an unrotated object
    /// at x = 10 with scale 2, world x = 14 gives (14 - 10) / 2 = 2. An axis with scale 0 gives 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation)), worldScale);
    }

    /// <summary>Rotates a direction from local to world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) =>
        Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector from local to world space (position does not apply).</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        Refresh();
        return Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(world, Quaternion.Inverse(worldRotation)), worldScale);
    }

    /// <summary>
    /// Scale does not stretch the offset: moving by (0, 0, 1) in Self space goes one world unit
    /// along the forward axis even at scale 2.
    /// </summary>
    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) =>
        ApplyRotation(Rotation3D.Euler(eulerDegrees), relativeTo);

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="degrees"/> about an axis of the object's own frame or of the world.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        ApplyRotation(Rotation3D.AngleAxis(degrees, axis), relativeTo);

    /// <summary>
    /// Swings the world position about the point and turns the object by the same amount. Half a
    /// turn about Y around (1, 0, 0) takes an object from (2, 0, 0) to the origin.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotation3D.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis toward a point, keeping <paramref name="worldUp"/> as up as far as it can.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = Rotation3D.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, worldUp);
    }

    private void ApplyRotation(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            // In a quaternion product the right factor applies first, so q on the right turns
            // about the object's own axes, and q on the left, below, about the world axes.
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    internal void CopyLocalPose(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    /// <summary>
    /// Does not touch the child's former parent, the scene roots or activation, so the child must
    /// have no parent yet and the caller handles the rest. Its local pose is kept.
    /// </summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>
    /// Keeps the local values, which now read as world values, and does not add the object to the
    /// scene's roots.
    /// </summary>
    internal void DetachFromParentRaw()
    {
        parent?.children.Remove(this);
        parent = null;
        MarkDirty();
    }

    private void MarkDirty()
    {
        dirty = true;
        Version++;
        // Descends even when already dirty, because each descendant's Version has to rise with
        // every change for observers to notice it.
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
            // The parent's scale and rotation act on the local offset: under an unrotated parent
            // at x = 10 with scale 2, local x = 1 lands at 10 + 1 * 2 = 12.
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
        }
        dirty = false;
    }

    /// <summary>
    /// Divides by component and gives 0 where the divisor is 0, which keeps infinities and NaN from
    /// flattened axes out of the local values: (6, 4, 5) / (2, 0, 5) is (3, 0, 1).
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0f ? 0f : a.X / b.X,
        b.Y == 0f ? 0f : a.Y / b.Y,
        b.Z == 0f ? 0f : a.Z / b.Z);
}
