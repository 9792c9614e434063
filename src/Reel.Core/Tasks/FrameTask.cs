namespace Reel.Core;

/// <summary>How a frame task stands.</summary>
public enum TaskStatus
{
    Running,
    Completed,
    Stopped,
    Faulted,
}

/// <summary>A resumable routine owned by a component; it ends when it returns, is stopped, or its node is destroyed.</summary>
public sealed class FrameTask
{
    internal readonly IEnumerator<Wait> Routine;
    internal Wait.WaitKind Kind;
    internal double ResumeAt;
    internal long WaitFrame;
    internal long WaitPhase;
    internal BackgroundLoad? Handle;

    internal FrameTask(Component owner, IEnumerator<Wait> routine, string name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    /// <summary>The component the task belongs to.</summary>
    public Component Owner { get; }

    /// <summary>The routine's name, as used in log lines.</summary>
    public string Name { get; }

    public TaskStatus Status { get; internal set; } = TaskStatus.Running;

    public bool IsRunning => Status == TaskStatus.Running;

    /// <summary>Ends the task where it stands; it is not resumed again.</summary>
    public void Stop()
    {
        if (Status == TaskStatus.Running)
        {
            Status = TaskStatus.Stopped;
        }
    }
}
