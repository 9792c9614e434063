using System.Numerics;

namespace Reel.Core;

/// <summary>The node's transform: local values it owns and world values worked out through its ancestors.</summary>
public sealed partial class Node
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quat _worldRotation = Quat.Identity;

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.Normalized;
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get
        {
            Matrix4x4 m = LocalToWorld;
            return new Vec3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Parent.Rotation.Inverse * value;
    }

    /// <summary>Local Euler angles in degrees, each read back in 0 up to 360.</summary>
    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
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

    public Vec3 Forward => Rotation.Forward;
    public Vec3 Up => Rotation.Up;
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

    /// <summary>The inverse of <see cref="LocalToWorld"/>.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                {
                    // A zero scale somewhere up the chain: nothing maps back, so points go to the origin.
                    _worldToLocal = default;
                }

                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    /// <summary>A local point taken to world coordinates through the scale, rotation and position of the chain.</summary>
    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point taken to this node's local coordinates.</summary>
    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A local direction turned into world axes (no scale).</summary>
    public Vec3 TransformDirection(Vec3 local) => Rotation.Rotate(local);

    /// <summary>A world direction turned into local axes (no scale).</summary>
    public Vec3 InverseTransformDirection(Vec3 world) => Rotation.Inverse.Rotate(world);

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
            LocalRotation = _localRotation * e;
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

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    internal void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        _inverseDirty = true;
        foreach (Node c in _children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = (Parent.Rotation * _localRotation).Normalized;
        }

        _dirty = false;
        _inverseDirty = true;
    }
}
