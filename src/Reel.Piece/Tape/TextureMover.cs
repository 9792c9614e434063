using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// Ripples its node around a tracked node: reads a three-axis displacement from a colour texture at a sampling
/// point that drifts through it, scales it per axis, adds it to the tracked node's position and eases its own
/// node towards the result at a fixed rate. It never changes its node's rotation.
/// </summary>
public sealed class TextureMover : Component
{
    private const float EaseRate = 8f;

    /// <summary>Texture repeats per world unit.</summary>
    public float m_PosScaler = 1f;

    /// <summary>Per-axis size of the displacement.</summary>
    public Vec3 m_OffsetMagnitude = Vec3.One;

    /// <summary>When true the target follows the tracked node every frame; when false it stays at the start position.</summary>
    public bool m_UseInitialPos;

    /// <summary>The displacement texture: red, green and blue carry the x, y and z displacement.</summary>
    public Texture? m_XAxisTex;

    /// <summary>Drift velocity of the sampling point, world units per second.</summary>
    public Vec3 m_TextureOffsetSpeed;

    /// <summary>Accumulated drift.</summary>
    [CodeOnly]
    public Vec3 m_PosOffset;

    /// <summary>Overall factor on the displacement.</summary>
    public float m_OffsetScaler = 1f;

    /// <summary>Kept with the authored data; nothing reads it (the node eases at a fixed rate, 8 times the frame time a frame).</summary>
    public float m_Speed = 1f;

    /// <summary>World point the node eases towards.</summary>
    public Vec3 m_TargetPos;

    /// <summary>Width of the texture in texels, read at start; used for both texture axes.</summary>
    public int m_TextureRes;

    /// <summary>The tracked node; the mover's own node when missing at start.</summary>
    public Node? m_Transform;

    /// <summary>World position of the tracked node at start.</summary>
    public Vec3 m_InitialPos;

    /// <summary>
    /// The raw displacement at sampling point <paramref name="pos"/>, each component in −0.5..+0.5. Each axis
    /// is read from the texture plane spanned by the other two. Without a texture there is no displacement.
    /// </summary>
    public Vec3 GetMovementVector(Vec3 pos)
    {
        Texture? tex = m_XAxisTex;
        if (tex is null)
        {
            return Vec3.Zero;
        }

        float res = m_TextureRes;
        int x = (int)(pos.X * m_PosScaler * res);
        int y = (int)(pos.Y * m_PosScaler * res);
        int z = (int)(pos.Z * m_PosScaler * res);
        float dx = tex.GetPixel(y, z).R - 0.5f;
        float dy = tex.GetPixel(x, z).G - 0.5f;
        float dz = tex.GetPixel(x, y).B - 0.5f;
        return new Vec3(dx, dy, dz);
    }

    /// <summary>Fixes the tracked node, its start position and the texture width.</summary>
    protected override void Start()
    {
        if (!m_Transform.IsAlive())
        {
            m_Transform = Node;
        }

        m_InitialPos = m_TargetPos = m_Transform.Position;
        m_TextureRes = m_XAxisTex?.Width ?? 0;
    }

    /// <summary>Drifts the sampling point, recomputes the target from the tracked node and eases towards it.</summary>
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_PosOffset += m_TextureOffsetSpeed * dt;
        if (m_UseInitialPos && m_Transform.IsAlive())
        {
            Vec3 basePos = m_Transform.Position;
            Vec3 m = GetMovementVector(basePos + m_PosOffset);
            m_TargetPos = basePos + Vec3.Scale(m, m_OffsetMagnitude * m_OffsetScaler);
        }

        Node node = Node;
        node.Position = Vec.Lerp(node.Position, m_TargetPos, EaseRate * dt);
    }
}
