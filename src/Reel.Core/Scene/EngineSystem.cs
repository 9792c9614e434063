namespace Reel.Core;

/// <summary>
/// A subsystem that the frame loop drives at fixed points (physics, audio). Subclasses override
/// the points they need.
/// </summary>
public abstract class EngineSystem
{
    private Engine? _engine;

    /// <summary>The engine this system is registered with.</summary>
    public Engine Engine => _engine ?? throw new InvalidOperationException(GetType().Name + " is not registered with an engine.");

    internal void Attach(Engine engine)
    {
        _engine = engine;
        OnAttached();
    }

    /// <summary>Called once, when the system is registered.</summary>
    protected virtual void OnAttached()
    {
    }

    /// <summary>Called once per physics step, after the physics-step hooks.</summary>
    protected internal virtual void PhysicsStep(float step)
    {
    }

    /// <summary>Called every frame after the late hooks, before drawing.</summary>
    protected internal virtual void AfterLateUpdate()
    {
    }

    /// <summary>Called when a component starts or stops getting hooks.</summary>
    protected internal virtual void ComponentLive(Component component, bool live)
    {
    }

    /// <summary>Called for every node taken out of the world.</summary>
    protected internal virtual void NodeRemoved(Node node)
    {
    }
}
