namespace Reel.Core;

public sealed partial class Engine
{
    private readonly Dictionary<Component, HookHold> _updateHolds = new();
    private readonly Dictionary<Component, HookHold> _lateHolds = new();

    /// <summary>
    /// Hands <paramref name="holder"/>'s hook in <paramref name="walk"/> the work of the hooks of <paramref name="run"/>:
    /// each of those keeps its place in the walk, which passes over it, and the holder does its work instead, in
    /// the walk's order, when the walk reaches the holder. Held are the run's components that stand in the walk
    /// straight after the holder, one after another in the run's order (nothing else walked between them), started
    /// and not held already: a component of the run that stands elsewhere in the walk, or not in it, is passed over
    /// (<see cref="Component.HooksHeld"/> tells which are held), and the first other entry ends the hold. The count
    /// is returned (0 when the holder is not walked there, not started, or holds in that walk already). A
    /// component's hold ends when it stops being live (it then leaves the walk as any component does, and comes
    /// back at the walk's end when live again); every hold of the holder ends when the holder stops being live or
    /// on <see cref="ReleaseHooks"/>, and those components are walked in their places again. <paramref name="listener"/>
    /// is told of each component whose hold ends.
    /// </summary>
    public int HoldHooks(HookWalk walk, Component holder, ReadOnlySpan<Component> run, IHookHolder listener)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(listener);
        HookList list = ListOf(walk);
        Dictionary<Component, HookHold> holds = HoldsOf(walk);
        if (!holder.Live || !holder.Started || holder.HeldBy is not null || !list.IsWalked(holder) || holds.ContainsKey(holder))
        {
            return 0;
        }

        var hold = new HookHold(walk, list, listener);
        int slot = -1;
        Component? next = list.NextAfter(holder, ref slot, out bool walked);
        int count = 0;
        foreach (Component c in run)
        {
            if (next is null || !walked)
            {
                break;
            }

            if (!ReferenceEquals(next, c))
            {
                // It stands elsewhere in the walk, or not in it: the walk calls it there, the holder does not.
                continue;
            }

            if (!c.Live || !c.Started || c.HeldBy is not null)
            {
                break;
            }

            list.Hold(c);
            c.HeldBy = hold;
            hold.Held.Add(c);
            count++;
            next = list.NextAfter(c, ref slot, out walked);
        }

        if (count > 0)
        {
            holds.Add(holder, hold);
        }

        return count;
    }

    /// <summary>Ends every hold of <paramref name="holder"/> in <paramref name="walk"/>: those components are walked in their places again.</summary>
    public void ReleaseHooks(HookWalk walk, Component holder)
    {
        if (HoldsOf(walk).Remove(holder, out HookHold? hold))
        {
            ReleaseAll(hold);
        }
    }

    /// <summary>Reports a failure of <paramref name="component"/>'s work in <paramref name="walk"/> as the walk reports a failing hook; the frame goes on.</summary>
    public void ReportHookError(Component component, HookWalk walk, Exception exception) =>
        ReportHookError(component, walk == HookWalk.Update ? HookSet.Update : HookSet.LateUpdate, exception);

    private HookList ListOf(HookWalk walk) => walk == HookWalk.Update ? _update : _late;

    private Dictionary<Component, HookHold> HoldsOf(HookWalk walk) => walk == HookWalk.Update ? _updateHolds : _lateHolds;

    /// <summary>Ends the holds a component going out of the walks takes part in, as held and as holder.</summary>
    private void EndHolds(Component c)
    {
        if (c.HeldBy is { } by)
        {
            c.HeldBy = null;
            by.List.PutBack(c);
            Tell(by, c);
        }

        if (_updateHolds.Count > 0 && _updateHolds.Remove(c, out HookHold? update))
        {
            ReleaseAll(update);
        }

        if (_lateHolds.Count > 0 && _lateHolds.Remove(c, out HookHold? late))
        {
            ReleaseAll(late);
        }
    }

    private void ReleaseAll(HookHold hold)
    {
        foreach (Component c in hold.Held)
        {
            if (c.HeldBy == hold)
            {
                c.HeldBy = null;
                hold.List.PutBack(c);
                Tell(hold, c);
            }
        }

        hold.Held.Clear();
    }

    private void Tell(HookHold hold, Component c)
    {
        try
        {
            hold.Listener.HookReleased(hold.Walk, c);
        }
#pragma warning disable CA1031 // A listener's failure is logged; the release stands.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            ReportError(RuntimeError.Describe("Hook release", c, ex));
        }
    }
}

/// <summary>The engine's two per-frame walks of component hooks.</summary>
public enum HookWalk
{
    /// <summary>The every-frame hooks.</summary>
    Update,

    /// <summary>The late hooks.</summary>
    Late,
}

/// <summary>Told when a component whose hook work was handed to another (see <see cref="Engine.HoldHooks"/>) has its place in the walk back.</summary>
public interface IHookHolder
{
    /// <summary>The hold of <paramref name="component"/> in <paramref name="walk"/> ended: the walk calls its hook itself from now on.</summary>
    void HookReleased(HookWalk walk, Component component);
}

/// <summary>The components one holder holds in one walk, and who is told when a hold ends.</summary>
internal sealed class HookHold(HookWalk walk, HookList list, IHookHolder listener)
{
    public HookWalk Walk { get; } = walk;

    public HookList List { get; } = list;

    public IHookHolder Listener { get; } = listener;

    public List<Component> Held { get; } = new();
}
