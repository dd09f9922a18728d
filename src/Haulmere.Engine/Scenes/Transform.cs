/*
 * Holds an object's place in the hierarchy and its pose. The local position, rotation and scale
 * are what is stored; the world matrix, position and rotation are a cache that EnsureWorld fills,
 * parent before child, when something reads them. Setters of world values convert into the
 * parent's space and write the local ones, and writing a local value calls MarkDirty on this
 * transform and its descendants. SetParent changes the links and keeps the parent, its child list
 * and the scene's roots in step.
 */
using System.Numerics;

namespace Haulmere.Engine;

/// <summary>Position, rotation and scale of an object, local to its parent, with the world values derived on demand.</summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a root, which is listed in its scene's roots instead of a child list. This link and
    /// the parent's childList state the same relation, so both have to change together.
    /// </summary>
    internal Transform parentT;
    internal List<Transform> childList = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    // World cache; invalidated down the hierarchy on any change.
    bool worldDirty = true;
    /// <summary>Counts the times the world pose was worked out afresh: unchanged and not dirty means the pose is as it was.</summary>
    internal int worldStamp;
    internal bool IsWorldDirty => worldDirty;
    internal void EnsureWorldNow() => EnsureWorld();
    Matrix4x4 worldMatrix;
    Vector3 worldPos;
    Quaternion worldRot;

    public Transform parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public ListView<Transform> children => new(childList);
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }
    /// <summary>
    /// A root has no sibling list of its own, so its place among the scene's roots is given, or 0
    /// without a scene.
    /// </summary>
    public int GetSiblingIndex() => parentT?.childList.IndexOf(this) ?? gameObject.scene?.roots.IndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = parentT?.childList;
        if (list == null) return;
        // Taken out before the clamp, so the limit is the last place: of three children two are
        // left, and int.MaxValue becomes 2, the end. A root has returned above and keeps its
        // place.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. It
        // runs before anything changes, so a refused call leaves the hierarchy as it was; a loop
        // would make the upward walks endless.
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own child");
        // Read before the links change, because all three are worked out through the old parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        var go = gameObject;
        if (parentT != null) parentT.childList.Remove(this);
        else go.scene?.roots.Remove(go);
        parentT = newParent;
        if (newParent != null)
        {
            newParent.childList.Add(this);
            if (go.scene != newParent.gameObject.scene) GameRuntime.Current.Scenes.MoveSubtree(go, newParent.gameObject.scene);
        }
        else go.scene?.roots.Add(go);
        // With false the local values stay, so the world pose shifts with the new parent.
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                // Solves for the local values that give the old world pose under the new parent: a
                // world scale of 6 under a parent scale of 2 becomes a local 3.
                var pr = newParent.rotation;
                var ps = newParent.lossyScale;
                localRot = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
                localPos = newParent.InverseTransformPoint(wp);
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        Activation.Refresh(go);
    }

    /// <summary>
    /// A parent flattened to 0 on an axis would give infinity or NaN, so the world scale is kept as
    /// the local one there.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = value; MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => VectorMath.ToEuler(localRot); set => localRotation = VectorMath.Euler(value); }

    public Vector3 position
    {
        get { EnsureWorld(); return worldPos; }
        set { localPosition = parentT == null ? value : parentT.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set { localRotation = parentT == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * value); }
    }

    public Vector3 eulerAngles { get => VectorMath.ToEuler(rotation); set => rotation = VectorMath.Euler(value); }

    public Vector3 lossyScale
    {
        // Multiplies axis by axis up the chain and leaves rotations out: a local (2, 1, 1) under a
        // parent scaled by 3 gives (6, 3, 3). It is not cached, so each read walks to the root.
        get { var s = localScl; for (var p = parentT; p != null; p = p.parentT) s *= p.localScl; return s; }
    }

    /// <summary>Local-to-world matrix in System.Numerics (row-vector) form: Vector3.Transform(p, m) maps a local point to the world.</summary>
    public Matrix4x4 localToWorldMatrix { get { EnsureWorld(); return worldMatrix; } }
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = VectorMath.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation only, so the length is kept; TransformVector applies scale as well, and
    /// TransformPoint adds the translation too.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>
    /// A local offset is turned but not scaled, so (0, 0, 2) moves two world units along forward at
    /// any scale.
    /// </summary>
    public void Translate(Vector3 d, bool worldSpace = false) => position += worldSpace ? d : TransformDirection(d);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = VectorMath.Euler(eulerDegrees);
        // In a quaternion product the right factor acts first. With q on the left the turn is
        // about world axes, with q on the right about the transform's own. Normalizing stops
        // rounding errors from building up over many small turns.
        if (worldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRot * q);
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        if (worldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRot * q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        // Turns the offset from the pivot, then the object by the same amount, so it keeps the
        // same side to the pivot: 180 degrees about Y at the origin takes (3, 0, 0) to (-3, 0, 0).
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    /// <summary>
    /// A target closer than about 1e-6 units gives no usable direction, so the rotation is left
    /// alone.
    /// </summary>
    public void LookAt(Vector3 target, Vector3 worldUp) { var d = target - position; if (d.LengthSquared() > 1e-12f) rotation = VectorMath.LookRotation(d, worldUp); }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Finds a descendant by name, or by a slash path relative to this transform.</summary>
    public Transform Find(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            var t = this;
            foreach (var part in pathOrName.Split('/'))
            {
                // Takes the first child of that name and does not go back: if two children are
                // called A and only the second holds B, "A/B" gives null.
                t = t.childList.FirstOrDefault(c => c.gameObject.name == part);
                if (t == null) return null;
            }
            return t;
        }
        // A name without a slash is looked up among the direct children only.
        foreach (var c in childList) if (c.gameObject.name == pathOrName) return c;
        return null;
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform p) { for (var t = this; t != null; t = t.parentT) if (t == p) return true; return false; }

    // A dirty transform always has dirty descendants (a child cleans its parent before itself), so we can stop early.
    internal void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in childList) c.MarkDirty();
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotate, then translate.
        // Another order would scale or turn the offset itself.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT == null)
        {
            worldMatrix = local; worldPos = localPos; worldRot = localRot;
        }
        else
        {
            // Reading the parent's matrix brings its cache up to date first, and so on up to the
            // root.
            worldMatrix = local * parentT.localToWorldMatrix;
            worldPos = new Vector3(worldMatrix.M41, worldMatrix.M42, worldMatrix.M43);
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
        }
        worldDirty = false;
        worldStamp++;
    }

    internal Transform CloneTransform()
    {
        var t = (Transform)ShallowCopy();
        t.ResetTransformCopy();
        return t;
    }

    internal void ResetTransformCopy()
    {
        ResetCopiedState();
        parentT = null;
        // A new list, since a shallow copy refers to its source's list, and children added to the
        // copy would show up there.
        childList = new List<Transform>(); // rebuilt by the instantiator
        worldDirty = true;
    }
}
