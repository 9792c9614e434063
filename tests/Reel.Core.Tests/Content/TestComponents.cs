/*
 * Components and a plain record for content to fill, call and bind by name. Stats and Kinds hold
 * values, some with starting values other than zero; Probe turns the calls made on it into text in
 * Calls or a stored colour, Stealer raises a delegate, and Spawner holds a node.
 */
namespace Reel.Core.Tests.Content;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A plain record authored inline.</summary>
public sealed class Stats
{
    public float m_Speed = 1f;
    public int m_Count;
    public Mood m_Mood;
    [CodeOnly]
    public int m_Seen;
}

/// <summary>Carries one field of every kind content can author.</summary>
public sealed class Kinds : Component
{
    /// <summary>
    /// Starting at 7 tells a field that content left out from one it set to zero.
    /// </summary>
    public int m_Int = 7;
    public float m_Float;
    public bool m_Bool;
    public string m_String = "default";
    public Mood m_Mood;
    public Vec2 m_Vec2;
    public Vec3 m_Vec3;
    public Rgba m_Col;
    public Stats m_Stats = new();
    public Stats[] m_StatsArray = [];
    public List<Vec3> m_Points = new();
    public List<Node[]> m_Groups = new();
    public Node? m_Node;
    public Probe? m_Probe;
    public Material? m_Mat;
    public Shader? m_Shader;
    public AnimationCurve? m_Curve;
    public AnimationCurve? m_InlineCurve;
    public Texture? m_Tex;
    public Node? m_Template;
    public float m_Untouched = 42f;
    public float Location;
    [AuthoredRange(1, 8)]
    public int m_Lanes = 2;
    [AuthoredRange(0, 100)]
    public double m_Share;
    [NonSerialized]
    public int m_RunTimeCount;
#pragma warning disable CS0649, IDE0044 // Set by content through reflection.
    private float m_Private;
#pragma warning restore CS0649, IDE0044

    /// <summary>
    /// Lets a test read the private field without reflection of its own.
    /// </summary>
    public float Private => m_Private;
}

/// <summary>Records the operations content calls on it.</summary>
public sealed class Probe : Component
{
    public List<string> Calls = new();

    /// <summary>
    /// The value set is not kept: a read gives 0, and the trace of a set is its entry in Calls.
    /// </summary>
    public float Speed
    {
        get => 0f;
        set => Calls.Add("Speed=" + NumberText.Format(value));
    }

    public void Hit() => Calls.Add("Hit");

    public void Take(Rgba c) => Calls.Add("Take " + c);

    public Rgba Tinted;

    /// <summary>
    /// Keeps the colour itself instead of logging it, so a test can compare values and not text.
    /// </summary>
    public void Recolour(Rgba c) => Tinted = c;

    /// <summary>
    /// Logs the eight arguments in parameter order, so swapped ones show. The node and the probe
    /// must not be null, since their paths are read.
    /// </summary>
    public void Many(int a, float b, bool c, string d, Vec3 e, Rgba f, Node n, Probe p) =>
        Calls.Add("Many " + a + " " + NumberText.Format(b) + " " + c + " " + d + " " + e + " " + f + " " + n.Path + " " + p.Node.Path);

    [AuthoringCommand]
    public void Reset() => Calls.Add("Reset");

#pragma warning disable IDE0051 // Reached by name from content.
    private void Secret(int n) => Calls.Add("Secret " + n);
#pragma warning restore IDE0051
}

public delegate void OnColorSteal(Rgba col);

/// <summary>Raises an event whose handlers content binds.</summary>
public sealed class Stealer : Component
{
    /// <summary>
    /// Null until a handler is bound, in which case Raise does nothing.
    /// </summary>
    public OnColorSteal? OnColSteal;

    public void Raise(Rgba c) => OnColSteal?.Invoke(c);
}

/// <summary>Holds a template, as a managers' spawner does.</summary>
public sealed class Spawner : Component
{
    public Node? m_Managers;
}
