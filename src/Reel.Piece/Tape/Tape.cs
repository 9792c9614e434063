using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// The ribbon: at start it builds, under its own node, a chain of followers led by a steering head and a row
/// of texture-driven movers around them, and a triangle strip through the movers; every frame it steers the
/// head by its state, tunes the followers and movers and reshapes the strip.
/// </summary>
/// <remarks>
/// Split by concern: assembly at start, states and entry points, the per-frame drive, the fade-out, the
/// mesh, and debug drawing. Every field lives in this file so their order is the authored order.
/// </remarks>
public sealed partial class Tape : Component, IInputHints
{
    private const string CutoutProperty = "_CutoutStrenght";
    private const string FresnelProperty = "_FresnelExponant";

    /// <summary>The current state.</summary>
    public RibbonState m_CurrentState = RibbonState.UserGuided;

    /// <summary>Applied when the head reaches the target while user-guided.</summary>
    public TapeStateVariables m_IdleState = new();

    /// <summary>Applied when the tape seeks a path.</summary>
    public TapeStateVariables m_FollowPathState = new();

    /// <summary>Applied at start without a default path, and when an idle head gets far from the target.</summary>
    public TapeStateVariables m_UserGuidedState = new();

    /// <summary>The target node; the head steers at its world position.</summary>
    public Node? m_TargetTransform;

    /// <summary>While idle, the head goes back to user-guided beyond half this distance from the target.</summary>
    public float m_TargetCutoffForPathDisengage = 8f;

    /// <summary>Current length of the ribbon, easing towards <see cref="m_TargetLength"/>.</summary>
    [CodeOnly]
    public float m_Length = 4f;

    /// <summary>Length the ribbon eases towards.</summary>
    public float m_TargetLength = 4f;

    /// <summary>Followers per world unit of length at start.</summary>
    public int m_Density = 20;

    /// <summary>Width factor of the ribbon mesh.</summary>
    public float m_TapeWidth = 0.5f;

    /// <summary>Follower count, fixed at start.</summary>
    [CodeOnly]
    public int m_Count;

    /// <summary>The movers' displacement texture.</summary>
    public Texture? m_DisplacementTexture;

    /// <summary>Copied into every mover's texture scale every frame.</summary>
    public float m_PosScaler = 1f;

    /// <summary>Factor in the movers' offset size.</summary>
    public float m_MagnitudeScaler = 1f;

    /// <summary>Upper bound of the movers' offset size factor.</summary>
    public float m_MinManitudeScaler = 1f;

    /// <summary>Kept with the authored data; nothing reads it (the layer stolen from is the StealColour component's own).</summary>
    public int m_StealColLayer = 8;

    /// <summary>The followers' velocity trackers, by follower index.</summary>
    [CodeOnly]
    public List<ET_Transform_Velocity> m_Followers = new();

    /// <summary>The movers, by follower index.</summary>
    [CodeOnly]
    public List<TextureMover> m_Movers = new();

    /// <summary>Copied into every mover's texture drift every frame.</summary>
    public Vec3 m_Wind = Vec3.One;

    /// <summary>Factor in the movers' offset size.</summary>
    public float m_VelocityScaler = 10f;

    /// <summary>Rate of the movers' turning, per second.</summary>
    public float m_RotationSmoothing = 4f;

    /// <summary>The ribbon's material; the tape writes its float properties.</summary>
    public Material? m_TapeMat;

    /// <summary>The head's steering mover.</summary>
    [CodeOnly]
    public Mover110? m_HeadOfTapeMover;

    /// <summary>Kept with the authored data; nothing reads it (authoring mode's debug drawing is always on).</summary>
    public bool m_Debug;

    /// <summary>Shape of the fade-out.</summary>
    public AnimationCurve? m_FadeOutCurve;

    /// <summary>Value of "_CutoutStrenght" at start and after a reset.</summary>
    [CodeOnly]
    public float m_TapeMat_Cutoff_Original = -0.28f;

    /// <summary>Value of "_FresnelExponant" at start and after a reset.</summary>
    [CodeOnly]
    public float m_TapeMat_Fres_Exp = 8f;

    /// <summary>While user-guided, the head goes idle within this distance of the target.</summary>
    public float m_IdleRad = 1f;

    /// <summary>Rate at which the length eases to the target length, per second.</summary>
    public float m_LengthChangeSmoothing = 1f;

    /// <summary>While false the per-frame drive and the mesh update are off.</summary>
    [CodeOnly]
    public bool m_Update = true;

    /// <summary>The path being followed.</summary>
    public Tape_Path? m_ActivePath;

    /// <summary>Kept with the authored data; nothing reads it (a path is sought by a call, which names it).</summary>
    public Tape_Path? m_PathToSeek;

    /// <summary>Path sought at start, by key T and by <see cref="SeekDefaultPath"/>.</summary>
    public Tape_Path? m_DefaultPath;

    /// <summary>Radius within which a path waypoint counts as reached.</summary>
    public float m_ArriveDistance = 0.1f;

    /// <summary>The ribbon's renderer, added at start.</summary>
    [CodeOnly]
    public MeshRenderer? m_Renderer;

    /// <summary>The ribbon's mesh holder, added at start.</summary>
    [CodeOnly]
    public MeshFilter? m_Filter;

    /// <summary>The ribbon mesh, made at start.</summary>
    [CodeOnly]
    public Mesh? m_Mesh;

    /// <summary>Vertex positions, two per mover.</summary>
    [CodeOnly]
    public List<Vec3> m_Verts = new();

    /// <summary>Normal buffer, two per mover.</summary>
    [CodeOnly]
    public List<Vec3> m_Normals = new();

    /// <summary>Texture coordinates, two per mover.</summary>
    [CodeOnly]
    public List<Vec2> m_UVs = new();

    /// <summary>Vertex colours, two per mover.</summary>
    [CodeOnly]
    public List<Rgba> m_Colors = new();

    /// <summary>Second width factor of the mesh.</summary>
    [CodeOnly]
    public float trackWidth = 1f;

    /// <summary>Kept with the tape's state; nothing writes or reads it.</summary>
    [CodeOnly]
    public Vec3 m_RayHit;

    /// <summary>Kept with the authored data; nothing reads it.</summary>
    public float m_TargetNormalOffset = 2f;

    /// <summary>Vertex colour of the ribbon.</summary>
    public Rgba m_ActiveCol = Rgba.White;

    /// <summary>Seconds between fade-out steps.</summary>
    [CodeOnly]
    public float m_FadeFrameTime = 0.02f;

    /// <summary>Length of the fade-out parameter range.</summary>
    [CodeOnly]
    public float m_FadeLength = 10f;

    /// <summary>Kept with the authored data; nothing reads it (authoring mode always draws the movers and the target).</summary>
    public bool m_DrawFollowerDebug = true;

    // The chain's parts per follower index, resolved once at assembly so the frame looks nothing up.
    private ChainLink[] _chain = [];

    // The movers' facing directions and the rotations that look along them, worked out together each frame.
    private Vec3[] _lookDirections = [];
    private Quat[] _looks = [];

    // What the strip update last handed to a mesh's colours: that mesh (none when the buffer was not all of
    // one colour), its colour version after it, the buffer's length and the colour.
    private Mesh? _uploadedColorsMesh;
    private int _uploadedColorsVersion;
    private int _uploadedColorCount;
    private Rgba _uploadedColor;

    // Buffers of the quad variant of the mesh update (four vertices per mover), made at start.
    private List<Vec3> _glitchVerts = new();
    private List<Vec3> _glitchNormals = new();
    private List<Vec2> _glitchUVs = new();

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint("T", "the tape seeks its default path"));
        hints.Add(new InputHint("F", "the tape fades out"));
        hints.Add(new InputHint("R", "the tape resets"));
        hints.Add(new InputHint("P held", "freeze the tape's ribbon mesh"));
    }
}
