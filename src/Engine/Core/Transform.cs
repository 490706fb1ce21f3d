/*
 * Keeps the local pose as the source of truth and derives the world pose from it through the
 * parent chain. Setters store a local value and call MarkDirty, which flags the whole subtree;
 * LocalToWorldMatrix then rebuilds on demand, bringing its ancestors up to date on the way.
 * World-space setters convert into the parent's space and end in the local setters. SetParent
 * keeps the parent link, the child or scene root lists and the cached matrices in step. ShowAt and
 * RestoreShown bracket a position that holds for one drawn frame.
 */
using System.Numerics;

namespace Gw.Engine;

/// <summary>
/// Position, rotation and scale in a parent hierarchy. World space is left-handed with y up and z forward;
/// Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform parent;
    internal readonly List<Transform> children = new();
    /// <summary>
    /// Valid only while worldDirty is false, so read it through LocalToWorldMatrix.
    /// </summary>
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>Bumped whenever this transform's world matrix may have changed (renderers cache on it).</summary>
    public int Version { get; private set; }

    public Transform Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // System.Numerics matrices act on row vectors, so the leftmost factor applies
                // first: scale, rotate, translate, then the parent. Unrotated, with scale 2 and
                // position (5, 0, 0), the point (1, 0, 0) lands at (7, 0, 0) in the parent's
                // space.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent == null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        // Goes through the parent's matrix, so reading a position does not rebuild this
        // transform's own.
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // A quaternion product applies its right factor first, the reverse of the matrix order, so
        // the parent stands on the left. The setter cancels it with the parent's inverse, also on
        // the left.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale of the whole chain (ignoring skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Only the rotation acts on d: scale and position are left out, so its length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A cycle would leave the walks up the chain, such as Root and LocalToWorldMatrix, without
        // an end, so it is refused before anything changes.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // The world pose has to be read while the old parent is still linked; after the switch
        // these getters would answer for the new one.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var game = GameInstance.Require();
        // A child is listed in its parent's children, a root in its scene's roots; the old entry
        // goes before the link changes, since the link tells which list holds it.
        if (parent != null) parent.children.Remove(this);
        else GameObject.Scene?.roots.Remove(GameObject);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            game.Scenes.MoveTree(GameObject, parent.GameObject.Scene);
        }
        else
        {
            (GameObject.Scene ?? game.Scenes.ActiveScene)?.AddRoot(GameObject);
        }
        if (worldPositionStays)
        {
            // The fields are written directly because the one MarkDirty below covers them. It is
            // also needed when the local values stay, as the new parent alone changes the world
            // matrix.
            localPosition = parent == null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
            localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            // Undoes the product in LossyScale per axis: a world scale of 6 under a parent scale
            // of 2 becomes a local 3.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        game.RefreshActive(GameObject);
    }

    /// <summary>
    /// Changes only the link and the dirty flags: child lists, scene roots and active state stay as
    /// they are, and the local pose is now read relative to p.
    /// </summary>
    internal void SetParentUnchecked(Transform p)
    {
        parent = p;
        MarkDirty();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world scale is kept as the local one
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : GameObject.Scene?.roots.IndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : null;
        if (list != null)
        {
            list.Remove(this);
            // Count is read after the removal: with three children, int.MaxValue clamps to 2, the
            // end of the two that remain.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (GameObject.Scene != null)
        {
            var roots = GameObject.Scene.roots;
            roots.Remove(GameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), GameObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Child by name; a path "a/b" walks down.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // The first match in sibling order wins and the walk does not come back: for "a/b"
            // with two children named a, only the first is searched for b.
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Draws the object at <paramref name="localPosition"/> in this frame only: what the game set comes back once
    /// the frame is drawn, so fixed steps, contacts and the game's own reads never see it. For positions extrapolated
    /// to the moment the frame reaches the screen.
    /// </summary>
    public void ShowAt(Vector3 localPosition)
    {
        var game = GameInstance.Current;
        if (game == null) return;
        // The game's own value has to be handed over before the next line overwrites it.
        game.RememberShown(this, this.localPosition);
        LocalPosition = localPosition;
    }

    /// <summary>
    /// Uses the property so that Version moves again and caches built on the shown position are
    /// dropped.
    /// </summary>
    internal void RestoreShown(Vector3 localPosition) => LocalPosition = localPosition;

    private void MarkDirty()
    {
        // Stop at already-dirty subtrees only when the whole subtree is known dirty; keep it simple and walk.
        worldDirty = true;
        // Counts each call, even when the value set equals the old one or the matrix was already
        // dirty.
        Version++;
        foreach (var c in children) c.MarkDirty();
    }
}
