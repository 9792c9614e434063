using System.Numerics;
using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// The chain's every-frame and late work done in passes over the tape's own arrays. The chain's components keep
/// their places in the engine's walks, but their hooks are held (<see cref="Engine.HoldHooks"/>) by the first of
/// them that stands in the walk before the rest, or by the tape itself when the chain stands straight after it:
/// when the walk reaches the holder, the pass does every held component's work in the walk's order, so the walks
/// visit none of them again. Positions are worked out from the nodes' local positions through the parents'
/// matrices, read once per pass, with the operations the nodes use, and written to the nodes and fields as each
/// component writes them, so anything that looks reads what it read before. A component whose set-up is not the
/// one the tape gave it (another parent, another node tracked, other coordinates) has its own hook called in its
/// place; a component that stops being live leaves the pass, and from then on is walked as any other.
/// </summary>
internal sealed class TapeChain : IHookHolder
{
    private const int PrefetchAhead = 16;

    /// <summary>The chain length from which the passes ask the next links into the cache: below it the chain stays cached.</summary>
    public const int PrefetchFrom = 4096;

    private readonly Tape _tape;
    private readonly Engine _engine;
    private readonly InputState _input;
    private readonly Node _followParent;
    private readonly Node _ribbonParent;
    private readonly Node[] _followers;
    private readonly ET_Transform_Velocity[] _velocities;
    private readonly FollowTransform[] _follows;
    private readonly TextureMover[] _movers;
    private readonly Node[] _moverNodes;
    private readonly Mover110 _head;

    // The every-frame walk's steps in the chain's order: the head's tracker, the head, the head's mover, then each
    // later follower's tracker and mover; the late walk's: every follower's follow but the head's. Per step,
    // whether the pass does it (the holder's own step and the held ones).
    private readonly Component[] _updateSteps;
    private readonly FollowTransform[] _lateSteps;
    private readonly bool[] _updateDone;
    private readonly bool[] _lateDone;

    // The holders (none while no hold stands), their own steps, the step after the last held one, and how many
    // held steps remain; whether to try to hold at the next frame.
    private Component? _updateHolder;
    private int _updateFrom;
    private int _updateEnd;
    private int _updateHeld;
    private Component? _lateHolder;
    private int _lateFrom;
    private int _lateEnd;
    private int _lateHeld;
    private bool _retryUpdate = true;

    // A follower's world position as the every-frame pass last worked it out (for the follower _positionOf, -1
    // when none), so its mover reads it without working it out again; and whether the chain is long enough that
    // asking the next links into the cache pays.
    private Vec3 _position;
    private int _positionOf = -1;
    private readonly bool _prefetch;
    private bool _retryLate = true;

    public TapeChain(Tape tape, Node followParent, Node ribbonParent, Node[] followers, ET_Transform_Velocity[] velocities,
        FollowTransform[] follows, TextureMover[] movers, Node[] moverNodes, Mover110 head)
    {
        _tape = tape;
        _engine = tape.Engine;
        _input = _engine.Input;
        _followParent = followParent;
        _ribbonParent = ribbonParent;
        _followers = followers;
        _velocities = velocities;
        _follows = follows;
        _movers = movers;
        _moverNodes = moverNodes;
        _head = head;
        int n = followers.Length;
        _updateSteps = new Component[(2 * n) + 1];
        for (int i = 0; i < n; i++)
        {
            int v = VelocityStep(i);
            _updateSteps[v] = velocities[i];
            _updateSteps[v + (i == 0 ? 2 : 1)] = movers[i];
            velocities[i].ChainStep = v;
            movers[i].ChainStep = v + (i == 0 ? 2 : 1);
        }

        _updateSteps[1] = head;
        head.ChainStep = 1;
        _lateSteps = new FollowTransform[Math.Max(0, n - 1)];
        for (int t = 0; t < _lateSteps.Length; t++)
        {
            _lateSteps[t] = follows[t + 1];
            follows[t + 1].ChainStep = t;
        }

        _updateDone = new bool[_updateSteps.Length];
        _prefetch = n >= PrefetchFrom;
        _lateDone = new bool[_lateSteps.Length];
    }

    /// <summary>Whether the tape's own hook holds the whole every-frame run, so it may do the chain's work with its own.</summary>
    public bool TapeHoldsAll => _updateHolder == _tape && _updateFrom == 0 && _updateEnd == _updateSteps.Length;

    /// <summary>Whether the tape's own hook holds some of the every-frame run.</summary>
    public bool TapeHolds => _updateHolder == _tape;

    /// <summary>How many steps of each walk the passes do, for tests.</summary>
    public (int Update, int Late) Covered
    {
        get
        {
            int u = 0;
            foreach (bool b in _updateDone)
            {
                u += b ? 1 : 0;
            }

            int l = 0;
            foreach (bool b in _lateDone)
            {
                l += b ? 1 : 0;
            }

            return (u, l);
        }
    }

    /// <summary>The every-frame step of follower <paramref name="i"/>'s tracker; its mover's is two on for the head, one on for the rest.</summary>
    public static int VelocityStep(int i) => i == 0 ? 0 : (2 * i) + 1;

    /// <summary>Takes the holds the chain lost, at the start of the tape's hook.</summary>
    public void Maintain()
    {
        if (_retryUpdate)
        {
            _retryUpdate = false;
            HoldUpdate();
        }

        if (_retryLate)
        {
            _retryLate = false;
            HoldLate();
        }
    }

    private void HoldUpdate()
    {
        ReadOnlySpan<Component> steps = _updateSteps;
        int held = _engine.HoldHooks(HookWalk.Update, _tape, steps, this);
        if (held > 0)
        {
            SetUpdateHold(_tape, -1, held);
            return;
        }

        for (int s = 0; s + 1 < steps.Length; s++)
        {
            Component c = steps[s];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            held = _engine.HoldHooks(HookWalk.Update, c, steps[(s + 1)..], this);
            if (held > 0)
            {
                SetUpdateHold(c, s, held);
                return;
            }
        }
    }

    private void SetUpdateHold(Component holder, int ownStep, int held)
    {
        _updateHolder = holder;
        _updateFrom = ownStep < 0 ? 0 : ownStep;
        _updateEnd = _updateFrom;
        _updateHeld = held;
        if (ownStep >= 0)
        {
            _updateDone[ownStep] = true;
            _updateEnd = ownStep + 1;
        }

        for (int s = ownStep + 1; s < _updateSteps.Length; s++)
        {
            if (_updateSteps[s].HooksHeld)
            {
                _updateDone[s] = true;
                _updateEnd = s + 1;
            }
        }

        switch (holder)
        {
            case ET_Transform_Velocity v: v.Chain = this; break;
            case TextureMover m: m.Chain = this; break;
            case Mover110 h: h.Chain = this; break;
        }
    }

    private void HoldLate()
    {
        ReadOnlySpan<FollowTransform> steps = _lateSteps;
        for (int t = 0; t + 1 < steps.Length; t++)
        {
            FollowTransform f = steps[t];
            if (!f.IsActiveAndEnabled)
            {
                continue;
            }

            int held = _engine.HoldHooks(HookWalk.Late, f, _lateSteps.AsSpan((t + 1)..), this);
            if (held > 0)
            {
                _lateHolder = f;
                _lateFrom = t;
                _lateHeld = held;
                _lateDone[t] = true;
                _lateEnd = t + 1;
                for (int k = t + 1; k < steps.Length; k++)
                {
                    if (steps[k].HooksHeld)
                    {
                        _lateDone[k] = true;
                        _lateEnd = k + 1;
                    }
                }

                f.Chain = this;
                return;
            }
        }
    }

    /// <summary>A held component's place in the walk is its own again (it stopped being live, or its holder did).</summary>
    public void HookReleased(HookWalk walk, Component component)
    {
        if (walk == HookWalk.Update)
        {
            int s = component switch
            {
                ET_Transform_Velocity v => v.ChainStep,
                TextureMover m => m.ChainStep,
                Mover110 h => h.ChainStep,
                _ => -1,
            };
            if (s >= 0 && s < _updateSteps.Length && _updateSteps[s] == component && _updateDone[s])
            {
                _updateDone[s] = false;
                if (--_updateHeld == 0)
                {
                    EndUpdateHold();
                }
            }
        }
        else if (component is FollowTransform f)
        {
            int t = f.ChainStep;
            if (t >= 0 && t < _lateSteps.Length && _lateSteps[t] == f && _lateDone[t])
            {
                _lateDone[t] = false;
                if (--_lateHeld == 0)
                {
                    EndLateHold();
                }
            }
        }
    }

    private void EndUpdateHold()
    {
        Component? holder = _updateHolder;
        if (holder is null)
        {
            return;
        }

        _updateHolder = null;
        Array.Clear(_updateDone);
        _engine.ReleaseHooks(HookWalk.Update, holder);
        switch (holder)
        {
            case ET_Transform_Velocity v: v.Chain = null; break;
            case TextureMover m: m.Chain = null; break;
            case Mover110 h: h.Chain = null; break;
        }

        _retryUpdate = true;
    }

    private void EndLateHold()
    {
        if (_lateHolder is not { } holder)
        {
            return;
        }

        _lateHolder = null;
        Array.Clear(_lateDone);
        _engine.ReleaseHooks(HookWalk.Late, holder);
        ((FollowTransform)holder).Chain = null;
        _retryLate = true;
    }

    /// <summary>The pass of the every-frame walk from the holder's own step, when the walk reaches the holder.</summary>
    public void RunUpdate(Component holder)
    {
        if (holder != _updateHolder)
        {
            return;
        }

        Parents p = ReadParents();
        RunUpdateSteps(_updateFrom, _updateEnd, _engine.Time.DeltaTime, ref p);
    }

    /// <summary>The tape's pass, when the tape holds the run: the held steps from <paramref name="from"/> on.</summary>
    public void RunUpdateFrom(int from)
    {
        if (_updateHolder != _tape || from >= _updateEnd)
        {
            return;
        }

        Parents p = ReadParents();
        RunUpdateSteps(Math.Max(from, _updateFrom), _updateEnd, _engine.Time.DeltaTime, ref p);
    }

    /// <summary>The steps of follower <paramref name="i"/>'s every-frame work, for a pass that goes follower by follower.</summary>
    public void RunFollowerUpdate(int i, float dt, ref Parents p)
    {
        int from = VelocityStep(i);
        RunUpdateSteps(from, from + (i == 0 ? 3 : 2), dt, ref p);
    }

    /// <summary>The every-frame steps from <paramref name="from"/> up to <paramref name="end"/> that the pass does, in order.</summary>
    public void RunUpdateSteps(int from, int end, float dt, ref Parents p)
    {
        _positionOf = -1;
        int s = from;
        while (s < end)
        {
            try
            {
                for (; s < end; s++)
                {
                    if (_updateDone[s] && !UpdateStep(s, dt, ref p))
                    {
                        p = ReadParents();
                        _positionOf = -1;
                    }
                }
            }
#pragma warning disable CA1031 // One component's failure is reported as the walk reports it; the pass goes on.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _engine.ReportHookError(_updateSteps[s], HookWalk.Update, ex);
                s++;
                p = ReadParents();
                _positionOf = -1;
            }
        }
    }

    /// <summary>One step's work; false when the component's own hook did it (its set-up is not the chain's).</summary>
    private bool UpdateStep(int s, float dt, ref Parents p)
    {
        if (s == 1)
        {
            Node head = _followers[0];
            if (!p.Ok || head.Parent != _followParent)
            {
                _head.RunOwnUpdate();
                return false;
            }

            _position = Put(head, _head.Steer(dt), p.FollowInverse, p.FollowWorld);
            _positionOf = 0;
            return true;
        }

        bool velocity = s == 0 || (s & 1) == 1;
        int i = s <= 2 ? 0 : (s - 1) >> 1;
        Node follower = _followers[i];
        if (velocity)
        {
            if (_prefetch)
            {
                Prefetch(i + PrefetchAhead);
            }

            ET_Transform_Velocity v = _velocities[i];
            if (!p.Ok || v.m_Tform != follower || follower.Parent != _followParent || follower.IsDestroyed)
            {
                v.RunOwnUpdate();
                return false;
            }

            _position = World(follower.LocalPosition, p.FollowWorld);
            _positionOf = i;
            v.Measure(_position, dt);
            return true;
        }

        TextureMover mover = _movers[i];
        Node moverNode = _moverNodes[i];
        bool tracks = mover.m_UseInitialPos;
        if (!p.Ok || moverNode.Parent != _ribbonParent
            || (tracks && (mover.m_Transform != follower || follower.Parent != _followParent || follower.IsDestroyed)))
        {
            mover.RunOwnUpdate();
            return false;
        }

        mover.Drift(dt);
        if (tracks)
        {
            mover.Aim(_positionOf == i ? _position : World(follower.LocalPosition, p.FollowWorld));
        }

        // As the position setter puts a world position under the parent.
        moverNode.LocalPosition = Vector3.Transform(mover.Eased(World(moverNode.LocalPosition, p.RibbonWorld), dt), p.RibbonInverse);
        return true;
    }

    private void Prefetch(int i)
    {
        if (i < _followers.Length)
        {
            MemoryHint.Prefetch(_followers[i], 4);
            MemoryHint.Prefetch(_velocities[i], 2);
            MemoryHint.Prefetch(_movers[i], 2);
            MemoryHint.Prefetch(_moverNodes[i], 4);
        }
    }

    /// <summary>The pass of the late walk from the holder's own step, when the walk reaches the holder.</summary>
    public void RunLate(FollowTransform holder)
    {
        if (holder != _lateHolder)
        {
            return;
        }

        float dt = _engine.Time.DeltaTime;
        Parents p = ReadParents();
        Vec3 leader = default;
        bool leaderKnown = false;
        int t = _lateFrom;
        while (t < _lateEnd)
        {
            try
            {
                for (; t < _lateEnd; t++)
                {
                    if (!_lateDone[t])
                    {
                        leaderKnown = false;
                        continue;
                    }

                    int i = t + 1;
                    if (_prefetch && i + PrefetchAhead < _followers.Length)
                    {
                        MemoryHint.Prefetch(_followers[i + PrefetchAhead], 4);
                        MemoryHint.Prefetch(_follows[i + PrefetchAhead], 2);
                    }

                    FollowTransform follow = _follows[i];
                    Node node = _followers[i];
                    Node previous = _followers[i - 1];
                    if (!p.Ok || node.Parent != _followParent || node.IsDestroyed || follow.m_TransformToFollow != previous
                        || previous.IsDestroyed || previous.Parent != _followParent || follow.m_Space != CoordSpace.World
                        || follow.m_ToSpace != CoordSpace.World || follow.m_FollowRot || follow.m_FollowScale)
                    {
                        follow.RunOwnLate();
                        p = ReadParents();
                        leaderKnown = false;
                        continue;
                    }

                    if (!leaderKnown)
                    {
                        leader = World(previous.LocalPosition, p.FollowWorld);
                    }

                    Vec3 own = World(node.LocalPosition, p.FollowWorld);
                    if (!follow.m_OnPress || _input.GetMouseButton(2))
                    {
                        own = Follow(follow, node, leader, own, dt, in p);
                    }

                    leader = own;
                    leaderKnown = true;
                }
            }
#pragma warning disable CA1031 // One component's failure is reported as the walk reports it; the pass goes on.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _engine.ReportHookError(_lateSteps[t], HookWalk.Late, ex);
                t++;
                p = ReadParents();
                leaderKnown = false;
            }
        }
    }

    /// <summary>
    /// One follower's following in world coordinates, written in world coordinates: the follow's own world branch,
    /// with the node's position read as <see cref="World"/> gives it. Returns the node's position after it.
    /// </summary>
    private static Vec3 Follow(FollowTransform follow, Node node, Vec3 leader, Vec3 own, float dt, in Parents p)
    {
        Vec3 leaderPoint = leader + follow.m_Offset;
        Vec3 target = Vec3.Scale(leaderPoint, follow.m_Scaler);
        Vec3 diff = target - own;
        float dist = diff.Length;
        float distance = follow.m_FollowDistance;
        if (distance != 0f)
        {
            target -= Vec.Normalise(diff, dist) * distance;
        }

        own = Put(node, target, p.FollowInverse, p.FollowWorld);
        if (dist > distance && follow.m_Smoothing == 0f)
        {
            if (follow.m_UpdateFacing && !Face(node, own, leaderPoint))
            {
                Face(node, own, target);
            }

            return own;
        }

        if (follow.m_UpdateFacing)
        {
            Face(node, own, target);
        }

        if (dist > distance)
        {
            own = Put(node, Vec.Lerp(own, target, follow.m_Smoothing * dt), p.FollowInverse, p.FollowWorld);
        }

        return own;
    }

    /// <summary>The follow's look at a world point from the node's position <paramref name="own"/>. Returns whether it turned.</summary>
    private static bool Face(Node node, Vec3 own, Vec3 point)
    {
        Vec3 d = point - own;
        if (d.Length > 0.00001f)
        {
            node.LookAlong(d);
            return true;
        }

        return false;
    }

    /// <summary>The two parents' matrices, and whether they stand under the tape's node as built.</summary>
    public Parents ReadParents()
    {
        var p = default(Parents);
        Node tapeNode = _tape.Node;
        p.Ok = _followParent.Parent == tapeNode && _ribbonParent.Parent == tapeNode
            && !_followParent.IsDestroyed && !_ribbonParent.IsDestroyed;
        if (p.Ok)
        {
            p.FollowWorld = _followParent.LocalToWorld;
            p.FollowInverse = _followParent.WorldToLocal;
            p.RibbonWorld = _ribbonParent.LocalToWorld;
            p.RibbonInverse = _ribbonParent.WorldToLocal;
        }

        return p;
    }

    /// <summary>The world position a node under a parent of matrix <paramref name="m"/> reads for local position <paramref name="local"/>.</summary>
    private static Vec3 World(Vec3 local, in Matrix4x4 m)
    {
        Vector4 w = Vector4.Transform(new Vector4(local.X + 0f, local.Y + 0f, local.Z + 0f, 1f), m);
        return new Vec3(w.X, w.Y, w.Z);
    }

    /// <summary>Puts a node under a parent of inverse <paramref name="inverse"/> at a world position, as the position setter does; returns what the node reads back.</summary>
    private static Vec3 Put(Node node, Vec3 world, in Matrix4x4 inverse, in Matrix4x4 m)
    {
        node.LocalPosition = Vector3.Transform(world, inverse);
        return World(node.LocalPosition, m);
    }

    /// <summary>The parents' matrices as one pass reads them, and whether the chain's nodes may be placed through them.</summary>
    public struct Parents
    {
        public bool Ok;
        public Matrix4x4 FollowWorld;
        public Matrix4x4 FollowInverse;
        public Matrix4x4 RibbonWorld;
        public Matrix4x4 RibbonInverse;
    }
}
