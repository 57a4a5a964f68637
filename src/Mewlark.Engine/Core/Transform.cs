/*
 * Keeps the scene tree and converts between local and world space. The local position, rotation
 * and scale are the stored truth; the world matrix and rotation are caches, rebuilt on the first
 * read after a change. Writes go through MarkDirty, which invalidates the whole subtree, while a
 * read climbs the parents through Refresh until it meets a clean one. Reparenting also has the
 * owning GameObject recompute its active state, which may run component steps.
 */
using System.Numerics;

namespace Mewlark.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object relative to its parent; the parent-child tree.</summary>
public class Transform : Component
{
    internal Vector3 lp;
    internal Quaternion lr = Quaternion.Identity;
    internal Vector3 ls = Vector3.One;
    internal Transform parentT;
    internal readonly List<Transform> children = new();
    /// <summary>
    /// Valid only while dirty is false, so read it through localToWorldMatrix; worldRot likewise
    /// through rotation.
    /// </summary>
    private Matrix4x4 world;
    private Quaternion worldRot;
    private bool dirty = true;
    /// <summary>Increments on every change of this transform or an ancestor; lets observers (physics, UI) notice writes cheaply.</summary>
    internal int version { get; private set; }
    internal int hierarchyIndex;

    public Transform parent => parentT;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }
    public int GetSiblingIndex() => parentT == null ? 0 : parentT.children.IndexOf(this);
    public IReadOnlyList<Transform> Children => children;

    public Transform Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused as well. A
        // cycle would make the loops over ancestors endless.
        for (var t = newParent; t != null; t = t.parentT)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Must be read before detaching, because the world values depend on the old chain of
        // parents.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 wsLossy = lossyScale;
        DetachFromParent();
        parentT = newParent;
        newParent?.children.Add(this);
        // When false, the local values stay as they are and the object takes up the same offset
        // under its new parent.
        if (worldPositionStays)
        {
            lp = newParent == null ? wp : InverseTransformPointUnscaledSafe(newParent, wp);
            lr = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Per-axis division undoes the parent's scale: a world scale of 6 under a parent of 2
            // gives a local 3.
            ls = new Vector3(Div(wsLossy.X, ps.X), Div(wsLossy.Y, ps.Y), Div(wsLossy.Z, ps.Z));
        }
        // Comes before the hierarchy refresh, since enable steps run there may already read world
        // positions under the new parent.
        MarkDirty();
        OnParentChanged();
        gameObject.world.hierarchyVersion++;
        gameObject.RefreshHierarchyState();
    }

    /// <summary>
    /// With a parent scale of zero the world scale is kept, which avoids infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static Vector3 InverseTransformPointUnscaledSafe(Transform p, Vector3 wp) => p.InverseTransformPoint(wp);

    /// <summary>
    /// Cuts the links in both directions but marks nothing dirty; SetParent does that once the new
    /// link is in place.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        parentT = null;
    }

    internal virtual void OnParentChanged() { }

    public void SetSiblingIndex(int index)
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        // The index counts among the remaining siblings, as this one was just removed: of three
        // children, int.MaxValue clamps to 2 and appends.
        parentT.children.Insert(System.Math.Clamp(index, 0, parentT.children.Count), this);
        gameObject.world.hierarchyVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void MarkDirty()
    {
        // The owner is null until the GameObject constructor assigns it, hence the null check.
        gameObject?.world.DebugCheckMainThread();
        dirty = true;
        version++;
        OnTransformChanged();
        // Descends even into children that are already dirty, so that their version moves on every
        // change.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    internal virtual void OnTransformChanged() { }

    private void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows here, so the leftmost factor applies first: with scale 2 and
        // translation (1,0,0), point (1,0,0) becomes (3,0,0).
        var local = Matrix4x4.CreateScale(ls) * Matrix4x4.CreateFromQuaternion(lr) * Matrix4x4.CreateTranslation(lp);
        // Rotation is composed separately from the matrix, which mixes in scale.
        if (parentT == null) { world = local; worldRot = lr; }
        else { world = local * parentT.localToWorldMatrix; worldRot = Quaternion.Normalize(parentT.rotation * lr); }
        dirty = false;
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return world; } }
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public virtual Vector3 localPosition
    {
        get => lp;
        set { lp = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => lr;
        set { lr = NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => ls;
        set { ls = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { var m = localToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        // Goes through the virtual localPosition, so an override sees world-space writes too.
        set { localPosition = parentT == null ? value : parentT.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        // World rotation is parent times local, so the parent's inverse on the left leaves the
        // local part.
        set { localRotation = parentT == null ? value : Quaternion.Inverse(parentT.rotation) * NormalizeSafe(value); }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEulerDegrees(rotation);
        set => rotation = Mathx.FromEulerDegrees(value);
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEulerDegrees(lr);
        set => localRotation = Mathx.FromEulerDegrees(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = ls;
            // Multiplies scales axis by axis up to the root and ignores rotations between the
            // levels.
            for (var p = parentT; p != null; p = p.parentT) s *= p.ls;
            return s;
        }
    }

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Moves along world axes, or along the object's own axes (scale ignored).</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        position += space == Space.Self ? Vector3.Transform(delta, rotation) : delta;
    }

    /// <summary>Turns by Euler degrees (z, then x, then y) about the own or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Mathx.FromEulerDegrees(eulerDegrees);
        // The right-hand factor applies first: q on the right turns about the own axes, q on the
        // left about the world axes.
        if (space == Space.Self) localRotation = lr * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    private static Quaternion NormalizeSafe(Quaternion q)
    {
        float len = q.Length();
        // A near-zero quaternion, such as default(Quaternion), has no direction to normalize and
        // would give NaN, so it counts as no rotation.
        return len < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
