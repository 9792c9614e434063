/*
 * Moves each layer's clock, fires the events it passes, changes states and turns the result into
 * node and material values. Update calls Advance for the layers in order, then SamplePose to fill
 * _pose from the curves, then WritePose to put it on the tree. Event handlers run in the middle of
 * Advance and may play another state or swap the controller, so the code after a call checks
 * Generation, _bound and the _layers reference before going on. Times are kept unwrapped as
 * doubles and are folded into the clip's length only for sampling and event ranges.
 */
namespace Reel.Core;

/// <summary>Playback: time, events, transitions and the pose. Nothing here allocates.</summary>
public sealed partial class Animator
{
    // A frame that spans more passes of a looping clip than this fires the events of this many passes only.
    private const int MaxPassesPerFrame = 8;

    /// <summary>
    /// Needs a bound controller and a state index of 0 or more; callers test for -1 first.
    /// </summary>
    private AnimatorState StateAt(int layer, int state) => m_Controller!.Layers[layer].States[state];

    private float StateLength(int layer, int state) => StateAt(layer, state).Clip?.Length ?? 0f;

    /// <summary>
    /// Makes the state current and drops any fade. A normalized time of 0.5 on a 2 second clip
    /// gives 1 second; a state without a clip starts at 0. Raising Generation tells a running
    /// FireRange that its state is gone, even when the same state is entered again.
    /// </summary>
    private void Enter(int layer, int state, float normalizedTime)
    {
        ref AnimatorLayerRuntime l = ref _layers[layer];
        l.State = state;
        l.Time = normalizedTime * StateLength(layer, state);
        l.FreshStart = true;
        l.Fading = false;
        l.Generation++;
    }

    private void Advance(int layer, float dt)
    {
        ref AnimatorLayerRuntime l = ref _layers[layer];
        if (l.State < 0)
        {
            return;
        }

        AnimatorState state = StateAt(layer, l.State);
        double from = l.Time;
        double step = dt * state.Speed;
        l.Time += step;
        // Events fire only on forward steps. A zero or negative step also leaves FreshStart set,
        // so events at the start time wait for the first forward one.
        if (step > 0)
        {
            bool inclusive = l.FreshStart;
            // Cleared before the handlers run, because one that plays a state sets it again for
            // that state, and clearing it afterwards would lose that.
            l.FreshStart = false;
            // Bind replaces the whole array, after which l refers to an element of the old one.
            // Keeping the old reference is how that is noticed.
            AnimatorLayerRuntime[] layers = _layers;
            FireEvents(layer, from, inclusive);
            if (!ReferenceEquals(layers, _layers))
            {
                // A handler swapped the controller; the new one starts from its default states.
                return;
            }
        }

        // A handler may have moved this layer to another state; that state's time has not run yet.
        if (l.Fading)
        {
            // The state being left keeps moving at its own speed but fires no events. The fade
            // itself counts the absolute dt, so it also finishes during reverse playback, and it
            // ignores the states' speeds.
            l.PreviousTime += dt * StateAt(layer, l.PreviousState).Speed;
            l.FadeElapsed += MathF.Abs(dt);
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Fading = false;
            }
        }

        // No transition is tested during a fade, but the frame that ends one tests them at once.
        if (!l.Fading)
        {
            TryTransitions(layer);
        }
    }

    // Fires the current clip's events whose times the state passed from `from` to its current time: once per
    // pass, a pass being (from, end] then [0, end] for each wrap, and [from, ...] when the state was just entered.
    private void FireEvents(int layer, double from, bool inclusive)
    {
        ref AnimatorLayerRuntime l = ref _layers[layer];
        int stateIndex = l.State;
        AnimationClip? clip = StateAt(layer, stateIndex).Clip;
        if (clip is null || clip.Events.Count == 0)
        {
            return;
        }

        double to = l.Time;
        double length = clip.Length;
        int generation = l.Generation;
        if (!clip.Loop || length <= 0)
        {
            // Time runs on past the end of a clip that does not loop. With length 1, a step from
            // 0.9 to 1.1 fires (0.9, 1], and the next starts at 1.1, beyond the end, so nothing
            // fires twice.
            double end = length > 0 ? System.Math.Min(to, length) : to;
            if (from <= end)
            {
                FireRange(layer, stateIndex, generation, clip, from, end, inclusive);
            }

            return;
        }

        // Example with length 2 and a step from 1.5 to 6.5: firstPass is 0 and lastPass 3, so the
        // ranges are (1.5, 2], two whole passes [0, 2], then [0, 0.5].
        double firstPass = System.Math.Floor(from / length);
        double lastPass = System.Math.Floor(to / length);
        double a = from - firstPass * length;
        if (firstPass == lastPass)
        {
            FireRange(layer, stateIndex, generation, clip, a, to - lastPass * length, inclusive);
            return;
        }

        if (!FireRange(layer, stateIndex, generation, clip, a, length, inclusive))
        {
            return;
        }

        // The limit counts only the whole passes in between. The partial first and last ranges
        // come on top, so a huge step scans at most ten ranges.
        double passes = System.Math.Min(lastPass - firstPass - 1, MaxPassesPerFrame);
        for (int i = 0; i < passes; i++)
        {
            if (!FireRange(layer, stateIndex, generation, clip, 0, length, true))
            {
                return;
            }
        }

        FireRange(layer, stateIndex, generation, clip, 0, to - lastPass * length, true);
    }

    // Fires the events in (a, b] ([a, b] when inclusive); false once a handler has changed the layer's state.
    private bool FireRange(int layer, int state, int generation, AnimationClip clip, double a, double b, bool inclusive)
    {
        // Scans the whole list and fires matches in list order, so the range test does not depend
        // on the events being sorted.
        IReadOnlyList<AnimationEvent> events = clip.Events;
        Action?[] calls = _eventCalls[layer][state];
        for (int i = 0; i < events.Count; i++)
        {
            double t = events[i].Time;
            bool after = inclusive ? t >= a : t > a;
            if (!after || t > b)
            {
                continue;
            }

            // The calls were sized at binding, so an event added to the clip since then has no
            // entry and is passed over.
            if (i < calls.Length && calls[i] is { } call)
            {
                try
                {
                    call();
                }
#pragma warning disable CA1031 // A failing receiver is logged; the animation goes on.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    Engine.ReportError(RuntimeError.Describe("Animation event \"" + events[i].FunctionName + "\"", this, ex));
                }
            }

            // Tested after each event, since any handler may have entered a state or assigned
            // another controller; the remaining events belong to a state that no longer plays.
            if (_layers[layer].Generation != generation || !ReferenceEquals(_bound, m_Controller))
            {
                return false;
            }
        }

        return true;
    }

    private void TryTransitions(int layer)
    {
        ref AnimatorLayerRuntime l = ref _layers[layer];
        AnimatorLayer def = m_Controller!.Layers[layer];
        // Any-state transitions go before the state's own. The first that holds ends the search,
        // so a layer takes at most one per frame.
        if (TryList(layer, def.AnyStateTransitions, _anyDestinations[layer]))
        {
            return;
        }

        TryList(layer, StateAt(layer, l.State).Transitions, _destinations[layer][l.State]);
    }

    /// <summary>
    /// List order is priority order. The destinations array must be the one bound from this same
    /// list.
    /// </summary>
    private bool TryList(int layer, List<AnimatorTransition> transitions, int[] destinations)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            if (destinations[i] < 0 || !Holds(layer, t))
            {
                continue;
            }

            Take(layer, t, destinations[i]);
            return true;
        }

        return false;
    }

    private bool Holds(int layer, AnimatorTransition t)
    {
        ref AnimatorLayerRuntime l = ref _layers[layer];
        // The time is not wrapped, so an exit time of 0.75 on a 2 second clip holds from 1.5
        // seconds onwards, and 1.5 means half-way through the second pass. A state without length
        // counts as finished at 1.0.
        if (t.HasExitTime)
        {
            float length = StateLength(layer, l.State);
            double normalized = length > 0f ? l.Time / length : 1.0;
            if (normalized < t.ExitTime)
            {
                return false;
            }
        }

        List<AnimatorCondition> conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            AnimatorCondition c = conditions[i];
            if (!_parameterIndex.TryGetValue(c.Parameter, out int p))
            {
                return false;
            }

            float v = _values[p];
            // Triggered tests the same as IsTrue; the difference is that Take resets the value
            // afterwards.
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.IsTrue => v != 0f,
                AnimatorConditionMode.IsFalse => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Triggered => v != 0f,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(int layer, AnimatorTransition t, int destination)
    {
        // Taking the transition consumes the triggers it tested.
        foreach (AnimatorCondition c in t.Conditions)
        {
            // Values are shared by the layers, so a trigger consumed on layer 0 is already 0 when
            // layer 1 is tested in the same frame.
            if (c.Mode == AnimatorConditionMode.Triggered && _parameterIndex.TryGetValue(c.Parameter, out int p))
            {
                _values[p] = 0f;
            }
        }

        ref AnimatorLayerRuntime l = ref _layers[layer];
        // Saved first because Enter overwrites both and also clears Fading, which is why the fade
        // is set up after it.
        int from = l.State;
        double fromTime = l.Time;
        Enter(layer, destination, t.Offset);
        // A duration of 0 cuts straight to the new state. It also means that FadeDuration is above
        // 0 whenever Fading is set, so SamplePose can divide by it.
        if (t.Duration > 0f)
        {
            l.Fading = true;
            l.PreviousState = from;
            l.PreviousTime = fromTime;
            l.FadeElapsed = 0f;
            l.FadeDuration = t.Duration;
        }
    }

    private void SamplePose()
    {
        // Layers are applied in order on top of the rest values, so where two of them drive the
        // same slot the later one wins.
        Array.Copy(_rest, _pose, _rest.Length);
        for (int li = 0; li < _layers.Length; li++)
        {
            ref AnimatorLayerRuntime l = ref _layers[li];
            if (l.State < 0)
            {
                continue;
            }

            if (!l.Fading)
            {
                Apply(li, l.State, l.Time, _pose);
                continue;
            }

            // Both sides start from what the lower layers gave, so a slot that only one state
            // animates blends with that value. With 0 underneath, 2 from the old state and w =
            // 0.25, the result is 2 + (0 - 2) * 0.25 = 1.5.
            Array.Copy(_pose, _fadeFrom, _pose.Length);
            Array.Copy(_pose, _fadeTo, _pose.Length);
            Apply(li, l.PreviousState, l.PreviousTime, _fadeFrom);
            Apply(li, l.State, l.Time, _fadeTo);
            float w = Scalar.Clamp01(l.FadeElapsed / l.FadeDuration);
            for (int i = 0; i < _pose.Length; i++)
            {
                _pose[i] = _fadeFrom[i] + (_fadeTo[i] - _fadeFrom[i]) * w;
            }
        }
    }

    /// <summary>
    /// Overwrites only the slots this clip drives and leaves the others as the caller filled them;
    /// a state without a clip changes nothing.
    /// </summary>
    private void Apply(int layer, int state, double time, float[] into)
    {
        AnimationClip? clip = StateAt(layer, state).Clip;
        if (clip is null)
        {
            return;
        }

        float t = ClipTime(clip, time);
        IReadOnlyList<ClipCurve> curves = clip.Curves;
        int[] slots = _curveSlots[layer][state];
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] >= 0)
            {
                into[slots[i]] = curves[i].Curve.Evaluate(t);
            }
        }
    }

    private static float ClipTime(AnimationClip clip, double time)
    {
        double length = clip.Length;
        if (length <= 0)
        {
            return 0f;
        }

        if (clip.Loop)
        {
            // Floor, unlike the % operator, also wraps negative times into the clip: -0.5 with
            // length 2 gives -0.5 + 2 = 1.5. A time of exactly 2 gives 0.
            double m = time - length * System.Math.Floor(time / length);
            return (float)m;
        }

        return (float)System.Math.Clamp(time, 0, length);
    }

    private void WritePose()
    {
        float[] pose = _pose;
        foreach (AnimatedNodeTarget target in _targets)
        {
            Node node = target.Node;
            if (node.IsDestroyed)
            {
                continue;
            }

            int[] s = target.Slots;
            if (target.Position)
            {
                // Axes without a curve keep the node's current value, so other code can go on
                // moving them.
                Vec3 p = node.LocalPosition;
                node.LocalPosition = new Vec3(Pick(s[0], p.X), Pick(s[1], p.Y), Pick(s[2], p.Z));
            }

            if (target.Rotation)
            {
                // Unlike position and scale, axes without a curve take the rest angles here, not
                // the node's current ones, so a rotation set elsewhere on this node is
                // overwritten.
                Vec3 e = target.RestEuler;
                node.LocalEulerAngles = new Vec3(Pick(s[3], e.X), Pick(s[4], e.Y), Pick(s[5], e.Z));
            }

            if (target.Quaternion)
            {
                // Blended or interpolated quaternion values are normalised; a blend that cancels out keeps the rest.
                Quat r = target.RestRotation;
                // Runs after the Euler write, so quaternion curves win where a node has both.
                var q = new System.Numerics.Quaternion(Pick(s[10], r.X), Pick(s[11], r.Y), Pick(s[12], r.Z), Pick(s[13], r.W));
                float length = q.Length();
                node.LocalRotation = length > 1e-6f ? System.Numerics.Quaternion.Multiply(q, 1f / length) : r;
            }

            if (target.Scale)
            {
                Vec3 k = node.LocalScale;
                node.LocalScale = new Vec3(Pick(s[6], k.X), Pick(s[7], k.Y), Pick(s[8], k.Z));
            }
        }

        for (int i = 0; i < _materialTargets.Length; i++)
        {
            _materialTargets[i]?.SetFloat(_materialNames[i], pose[_materialSlots[i]]);
        }

        // A negative slot means that no curve drives the component, and the value passed as keep
        // is returned.
        float Pick(int slot, float keep) => slot >= 0 ? pose[slot] : keep;
    }
}
