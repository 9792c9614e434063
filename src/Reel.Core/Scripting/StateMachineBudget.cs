using System.Runtime.CompilerServices;

namespace Reel.Core;

/// <summary>
/// How much state-machine work one frame may do across all machines of an engine: every state entered and every
/// event sent counts. Machines that send to each other several times each can double the work per machine (a
/// chain of thirty would not end for hours); once the budget is spent the rest of the frame's entries and sends
/// are dropped, and one error names the chain of machines that spent it.
/// </summary>
internal sealed class StateMachineBudget
{
    /// <summary>State entries and event sends allowed per frame, across all machines.</summary>
    public const int PerFrame = 10_000;

    private static readonly ConditionalWeakTable<Engine, StateMachineBudget> Budgets = new();

    private readonly List<string> _chain = new();
    private long _frame = -1;
    private int _spent;
    private bool _reported;

    public static StateMachineBudget Of(Engine engine) => Budgets.GetOrCreateValue(engine);

    /// <summary>Counts one entry or send by <paramref name="machine"/>; false (reported once) when the frame's budget is spent.</summary>
    public bool Spend(StateMachine machine)
    {
        long frame = machine.Engine.Time.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            _spent = 0;
        }

        if (_spent < PerFrame)
        {
            _spent++;
            return true;
        }

        if (!_reported)
        {
            _reported = true;
            IEnumerable<string> chain = _chain.Count > 0 ? _chain.Distinct(StringComparer.Ordinal) : [machine.Node.Path];
            machine.Engine.ReportError("State machines entered states and sent events " + NumberText.Format(PerFrame)
                + " times in one frame (the state machine budget); the rest of the frame's are dropped. The chain: "
                + string.Join(" → ", chain) + ".");
        }

        return false;
    }

    /// <summary>Notes that <paramref name="machine"/> is working, for the chain an error names; end with <see cref="Leave"/>.</summary>
    public void Enter(StateMachine machine) => _chain.Add(machine.Node.Path);

    public void Leave() => _chain.RemoveAt(_chain.Count - 1);
}
