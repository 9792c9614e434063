namespace Reel.Core;

/// <summary>A physics volume on a node; a trigger volume reports bodies that enter it.</summary>
public abstract class Collider : Component
{
    /// <summary>Whether this volume is a trigger (reports entries, blocks nothing).</summary>
    public bool m_IsTrigger;
}
