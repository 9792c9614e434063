namespace Reel.Core;

/// <summary>How a frame task stands.</summary>
public enum TaskStatus
{
    /// <summary>Waiting for its next resumption.</summary>
    Running,

    /// <summary>The routine returned: it ran to its end.</summary>
    Completed,

    /// <summary>Ended from outside before its end: <see cref="FrameTask.Stop"/>, its owner's StopAllTasks, or its node destroyed.</summary>
    Stopped,

    /// <summary>The routine threw; the exception was logged with the task's and the node's names.</summary>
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

    /// <summary>Where the task stands; it leaves <see cref="TaskStatus.Running"/> once and never comes back.</summary>
    public TaskStatus Status { get; internal set; } = TaskStatus.Running;

    /// <summary>True until the task completes, is stopped or faults.</summary>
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
