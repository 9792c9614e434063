namespace Reel.Core;

/// <summary>A checked state machine: its definition (shared by every build) and the calls and targets bound per build.</summary>
internal sealed class StateMachinePlan(StateMachineDefinition definition, List<CallPlan> calls, List<ComponentRefPlan> targets)
{
    public StateMachineDefinition Definition { get; } = definition;

    public void Apply(BuildContext ctx, StateMachine machine)
    {
        var bound = new Action?[calls.Count];
        for (int i = 0; i < bound.Length; i++)
        {
            bound[i] = calls[i].Bind(ctx);
        }

        var to = new StateMachine?[targets.Count];
        for (int i = 0; i < to.Length; i++)
        {
            to[i] = targets[i].Produce(ctx) as StateMachine;
        }

        machine.Define(Definition, bound, to);
    }
}
