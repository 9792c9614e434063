using System.Numerics;

namespace Reel.Core;

/// <summary>The node's transform: local values it owns and world values worked out through its ancestors.</summary>
public sealed partial class Node
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    // What of the world values is out of date: the matrix's first three rows (the node or something above it
    // turned or scaled), its translation row (the node or something above it moved, turned or scaled), and the
    // world rotation, which only a read works out. A node's own turn leaves its own translation row as it was,
    // so reading the world position of a node that only turned works out nothing.
    private bool _basisStale = true;
    private bool _translationStale = true;
    private bool _rotationStale = true;
    private Matrix4x4 _localToWorld;
    private Quat _worldRotation = Quat.Identity;
    // Counts the refreshes of the world matrix: every change of the world transform (the node's own, an
    // ancestor's, a new parent) marks it stale, and the next read refreshes it, so the count moves with it.
    private int _transformVersion;

    /// <summary>
    /// Told the first time the world transform goes out of date after a refresh (the node's own change, an
    /// ancestor's, a new parent), so a system that keeps something worked out from it hears of the change
    /// instead of asking every node every step. Null for the many nodes that nothing watches.
    /// </summary>
    internal ITransformWatch? TransformWatch;

    // Only nodes that something measures against (parents of moved and turned children, mostly) ever need the
    // inverses, so they live outside the node: every node stays a cache line smaller and a walk touches less.
    private Inverses? _inverse;

    // A turn asked for by LookAlong and not yet worked out; outside the node for the same reason.
    private PendingLook? _look;

    /// <summary>
    /// Position in the parent's space (the world's for a topmost node), in the parent's units: metres under an unscaled
    /// chain. Setting it marks only this node's translation and the subtree's matrices stale; setting the same value costs nothing.
    /// </summary>
    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (SameBits(_localPosition, value))
            {
                return;
            }

            _localPosition = value;
            MarkMoved();
        }
    }

    /// <summary>
    /// Rotation relative to the parent. A set value is normalised first, so reading it back may differ in the last
    /// bits; the subtree's world matrices and rotations are marked stale and worked out again when next read.
    /// </summary>
    public Quat LocalRotation
    {
        get
        {
            ResolveLook();
            return _localRotation;
        }
        set
        {
            ResolveLook();
            Quat q = value.Normalized;
            if (SameBits(_localRotation, q))
            {
                return;
            }

            _localRotation = q;
            MarkTurned(rotation: true);
        }
    }

    /// <summary>Scale along the node's own axes relative to the parent, (1, 1, 1) by default; it scales the subtree's positions too.</summary>
    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            if (SameBits(_localScale, value))
            {
                return;
            }

            _localScale = value;
            MarkTurned(rotation: false);
        }
    }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get
        {
            RefreshTranslation();
            return new Vec3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get
        {
            if (_rotationStale)
            {
                ResolveLook();
                _worldRotation = Parent is null ? _localRotation : Compose(Parent.Rotation, _localRotation).Normalized;
                _rotationStale = false;
            }

            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : FromWorld(Parent, value);
    }

    /// <summary>Local Euler angles in degrees, each read back in 0 up to 360.</summary>
    public Vec3 LocalEulerAngles
    {
        get => LocalRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>World Euler angles in degrees, each read back in 0 up to 360.</summary>
    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The world scale, as the product of the local scales up the chain (rotation skew ignored).</summary>
    public Vec3 LossyScale
    {
        get
        {
            Vec3 s = _localScale;
            for (Node? p = Parent; p is not null; p = p.Parent)
            {
                s = Vec3.Scale(s, p._localScale);
            }

            return s;
        }
    }

    /// <summary>The node's +Z axis in world space, unit length (scale plays no part): the way it faces.</summary>
    public Vec3 Forward => Rotation.Forward;

    /// <summary>The node's +Y axis in world space, unit length.</summary>
    public Vec3 Up => Rotation.Up;

    /// <summary>The node's +X axis in world space, unit length.</summary>
    public Vec3 Right => Rotation.Right;

    /// <summary>The matrix that takes local points to world points (row-vector convention: p · M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// A number that changes whenever the world transform may have changed since it was last read: consumers that
    /// work something out from the world transform keep the version they worked it out at and skip the work while
    /// it stands.
    /// </summary>
    public int TransformVersion
    {
        get
        {
            Refresh();
            return _transformVersion;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            Inverses inverse = _inverse ??= new Inverses();
            if (inverse.Stale)
            {
                if (!Matrix4x4.Invert(_localToWorld, out inverse.Value))
                {
                    // A zero scale somewhere up the chain: nothing maps back, so points go to the origin.
                    inverse.Value = default;
                }

                inverse.Stale = false;
            }

            return inverse.Value;
        }
    }

    /// <summary>The inverse of the world rotation, worked out again only when the world rotation has changed.</summary>
    private Quat InverseRotation
    {
        get
        {
            Quat r = Rotation;
            Inverses inverse = _inverse ??= new Inverses();
            if (!inverse.HasRotation || !SameBits(inverse.OfRotation, r))
            {
                inverse.Rotation = r.Inverse;
                inverse.OfRotation = r;
                inverse.HasRotation = true;
            }

            return inverse.Rotation;
        }
    }

    /// <summary>A local point taken to world coordinates through the scale, rotation and position of the chain.</summary>
    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point taken to this node's local coordinates.</summary>
    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A local direction turned into world axes (no scale).</summary>
    public Vec3 TransformDirection(Vec3 local) => Rotation.Rotate(local);

    /// <summary>A world direction turned into local axes (no scale).</summary>
    public Vec3 InverseTransformDirection(Vec3 world) => InverseRotation.Rotate(world);

    /// <summary>Moves by <paramref name="delta"/> along the node's own axes (Local) or the world axes (World).</summary>
    public void Translate(Vec3 delta, CoordSpace space = CoordSpace.Local)
    {
        if (space == CoordSpace.Local)
        {
            Position += Rotation.Rotate(delta);
        }
        else
        {
            Position += delta;
        }
    }

    /// <summary>Turns by Euler angles in degrees about the node's own axes (Local) or the world axes (World).</summary>
    public void Rotate(Vec3 eulerDegrees, CoordSpace space = CoordSpace.Local)
    {
        Quat e = Quat.Euler(eulerDegrees);
        if (space == CoordSpace.Local)
        {
            LocalRotation = LocalRotation * e;
        }
        else
        {
            Rotation = e * Rotation;
        }
    }

    /// <summary>Turns the forward axis towards <paramref name="worldPoint"/> with world up; a point at the node's own position changes nothing.</summary>
    public void LookAt(Vec3 worldPoint)
    {
        Vec3 d = worldPoint - Position;
        if (d.SqrLength == 0f)
        {
            return;
        }

        Rotation = Quat.Look(d);
    }

    /// <summary>
    /// Turns the node as <c>Rotation = Quat.Look(direction)</c> does, to the last bit, but works the rotation out
    /// only when something reads it (its rotation, its matrix, a child's world values): a node turned every frame
    /// whose rotation is seldom read pays only for what is read. The parent's rotation is taken now, as the
    /// setter takes it, so a parent that turns before the read changes nothing.
    /// </summary>
    public void LookAlong(Vec3 direction)
    {
        PendingLook look = _look ??= new PendingLook();
        look.Direction = direction;
        look.HasParent = Parent is not null;
        look.ParentRotation = look.HasParent ? Parent!.Rotation : Quat.Identity;
        look.Pending = true;
        MarkTurned(rotation: true);
    }

    /// <summary>Works out a turn that <see cref="LookAlong"/> left pending, exactly as the rotation setter would have.</summary>
    private void ResolveLook()
    {
        PendingLook? look = _look;
        if (look is null || !look.Pending)
        {
            return;
        }

        look.Pending = false;
        Quat world = Quat.Look(look.Direction);
        Quat local = world;
        if (look.HasParent && !(AllFiniteNonZero(world) && IsUnturned(look.ParentRotation)))
        {
            local = look.ParentRotation.Inverse * world;
        }

        _localRotation = local.Normalized;
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// Marks the world values of this node and its subtree out of date (an ancestor changed, or the parent);
    /// <paramref name="rotation"/> says whether world rotations change too. A node already wholly marked has its
    /// subtree marked, so the walk stops there.
    /// </summary>
    internal void MarkDirty(bool rotation = true)
    {
        bool rotationNews = rotation && !_rotationStale;
        if (_basisStale && _translationStale && !rotationNews)
        {
            return;
        }

        bool wasCurrent = !_basisStale && !_translationStale;
        _basisStale = true;
        _translationStale = true;
        _rotationStale |= rotation;
        if (wasCurrent)
        {
            TransformWatch?.TransformChanged(this);
        }

        foreach (Node c in ChildSpan)
        {
            c.MarkDirty(rotation);
        }
    }

    /// <summary>
    /// The node's own rotation or scale changed: its matrix's first three rows go out of date (its translation row
    /// stays, as its own turn does not move it), the subtree's matrices wholly. A node whose rows are already
    /// marked has its subtree marked, unless the rotation is news to it.
    /// </summary>
    private void MarkTurned(bool rotation)
    {
        bool rotationNews = rotation && !_rotationStale;
        if (_basisStale && !rotationNews)
        {
            return;
        }

        bool wasCurrent = !_basisStale && !_translationStale;
        _basisStale = true;
        _rotationStale |= rotation;
        if (wasCurrent)
        {
            TransformWatch?.TransformChanged(this);
        }

        foreach (Node c in ChildSpan)
        {
            c.MarkDirty(rotation);
        }
    }

    /// <summary>The node's own position changed: only its translation row goes out of date, the subtree's matrices wholly.</summary>
    private void MarkMoved()
    {
        if (_translationStale)
        {
            return;
        }

        bool wasCurrent = !_basisStale;
        _translationStale = true;
        if (wasCurrent)
        {
            TransformWatch?.TransformChanged(this);
        }

        foreach (Node c in ChildSpan)
        {
            c.MarkDirty(rotation: false);
        }
    }

    /// <summary>Brings the whole world matrix up to date.</summary>
    private void Refresh()
    {
        if (_basisStale)
        {
            ResolveLook();
            Matrix4x4 local = LocalMatrix(_localScale, _localRotation, _localPosition);
            _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
            _basisStale = false;
            _translationStale = false;
            Refreshed();
        }
        else
        {
            RefreshTranslation();
        }
    }

    /// <summary>
    /// Brings the matrix's translation row up to date, leaving the rows of a pending turn stale: the product's last
    /// row is the local last row through the parent's matrix, worked out as the full product works out each row,
    /// so it matches the full refresh to the last bit.
    /// </summary>
    private void RefreshTranslation()
    {
        if (!_translationStale)
        {
            return;
        }

        var row = new Vector4(_localPosition.X + 0f, _localPosition.Y + 0f, _localPosition.Z + 0f, 1f);
        Vector4 w = Parent is null ? row : Vector4.Transform(row, Parent.LocalToWorld);
        _localToWorld.M41 = w.X;
        _localToWorld.M42 = w.Y;
        _localToWorld.M43 = w.Z;
        _localToWorld.M44 = w.W;
        _translationStale = false;
        Refreshed();
    }

    private void Refreshed()
    {
        _transformVersion++;
        if (_inverse is not null)
        {
            _inverse.Stale = true;
        }
    }

    /// <summary>
    /// <paramref name="parent"/> · <paramref name="local"/>, the product skipped where it gives back
    /// <paramref name="local"/> to the last bit: a parent of no turn (x, y, z ±0 and w exactly 1, as the identity
    /// and its inverse are) and a local rotation whose components are all finite and non-zero. Every other term of
    /// the product is then a signed zero, which leaves a non-zero sum as it is; a zero component's sign, an
    /// infinity or a NaN can come out otherwise, so those take the product.
    /// </summary>
    internal static Quat Compose(Quat parent, Quat local) =>
        IsUnturned(parent) && AllFiniteNonZero(local) ? local : parent * local;

    /// <summary>The local rotation that gives world rotation <paramref name="world"/> under <paramref name="parent"/>.</summary>
    private static Quat FromWorld(Node parent, Quat world)
    {
        // An unturned parent's inverse is unturned too (its conjugate over a squared length of exactly 1).
        if (AllFiniteNonZero(world) && IsUnturned(parent.Rotation))
        {
            return world;
        }

        return parent.InverseRotation * world;
    }

    private static bool IsUnturned(Quat q) => q.X == 0f && q.Y == 0f && q.Z == 0f && q.W == 1f;

    private static bool AllFiniteNonZero(Quat q) =>
        FiniteNonZero(q.X) && FiniteNonZero(q.Y) && FiniteNonZero(q.Z) && FiniteNonZero(q.W);

    // The magnitude's bits, less one, fall below those of infinity exactly for the finite non-zero values.
    private static bool FiniteNonZero(float f) =>
        (uint)(BitConverter.SingleToInt32Bits(f) & 0x7FFFFFFF) - 1u < 0x7F7FFFFFu;

    private static bool SameBits(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quat a, Quat b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// Scale, then rotation, then translation, written out: the rotation's rows scaled and the translation as the
    /// last row. Every entry equals the product of the three matrices to the last bit (each product term the
    /// full multiplication adds is an exact zero, and adding +0 turns a −0 into +0 as that sum does), at a
    /// fraction of the cost.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vec3 s, Quat q, Vec3 t)
    {
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix4x4(
            (s.X * r.M11) + 0f, (s.X * r.M12) + 0f, (s.X * r.M13) + 0f, 0f,
            (s.Y * r.M21) + 0f, (s.Y * r.M22) + 0f, (s.Y * r.M23) + 0f, 0f,
            (s.Z * r.M31) + 0f, (s.Z * r.M32) + 0f, (s.Z * r.M33) + 0f, 0f,
            t.X + 0f, t.Y + 0f, t.Z + 0f, 1f);
    }

    /// <summary>A turn towards a direction not yet worked out, with the parent's world rotation when it was asked for.</summary>
    private sealed class PendingLook
    {
        public Vec3 Direction;
        public Quat ParentRotation;
        public bool HasParent;
        public bool Pending;
    }

    /// <summary>
    /// The inverses of a node's world matrix and world rotation, worked out on demand: the matrix's until the world
    /// matrix changes, the rotation's for the world rotation it was made from.
    /// </summary>
    private sealed class Inverses
    {
        public Matrix4x4 Value;
        public bool Stale = true;
        public Quat Rotation;
        public Quat OfRotation;
        public bool HasRotation;
    }
}
