namespace Reel.Core;

/// <summary>A node that an animator's clips drive, with the pose slot of each animated transform value.</summary>
internal sealed class AnimatedNodeTarget
{
    public AnimatedNodeTarget(Node node)
    {
        Node = node;
        Array.Fill(Slots, -1);
        RestEuler = node.LocalEulerAngles;
        RestRotation = node.LocalRotation;
    }

    public Node Node { get; }

    /// <summary>Pose slot per transform value, indexed by <see cref="AnimatedProperty"/>; -1 when not animated.</summary>
    public int[] Slots { get; } = new int[(int)AnimatedProperty.RotationQW + 1];

    /// <summary>The Euler angles at bind time, which rotation axes that no clip animates keep.</summary>
    public Vec3 RestEuler { get; }

    /// <summary>The rotation at bind time, which quaternion values that no clip animates keep.</summary>
    public Quat RestRotation { get; }

    public bool Position => Slots[0] >= 0 || Slots[1] >= 0 || Slots[2] >= 0;

    public bool Rotation => Slots[3] >= 0 || Slots[4] >= 0 || Slots[5] >= 0;

    public bool Quaternion => Slots[10] >= 0 || Slots[11] >= 0 || Slots[12] >= 0 || Slots[13] >= 0;

    public bool Scale => Slots[6] >= 0 || Slots[7] >= 0 || Slots[8] >= 0;
}
