/*
 * Turns the controller's names into array indices, so that playback can run on integers and floats
 * without lookups by path. EnsureBound is the gate that the public members pass through; it calls
 * Bind when the controller reference has changed. Bind reads the parameters first, then walks
 * layers, states and curves, giving each distinct animated value a slot in one flat pose array.
 * The tables are parallel to the controller's own lists, so an index into a list of layers,
 * states, curves, events or transitions is also the index into its table. Missing targets are
 * reported once and stay in the tables as -1 or null, which playback skips.
 */
namespace Reel.Core;

/// <summary>Binding: the controller's parameters, node paths, event receivers and transition targets, resolved once.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// Shared by animators without a controller, so it must stay empty; BindParameters creates a
    /// new dictionary rather than filling this one.
    /// </summary>
    private static readonly Dictionary<string, int> NoParameters = new();

    // Everything below is bound to this animator's own tree (its nodes, their own material instances, their
    // event receivers), so none of it is copied with the node: a copy binds afresh on its own tree at start.
    [NonSerialized]
    private AnimatorController? _bound;
    /// <summary>
    /// Tells "bound to no controller" from "not bound yet", since _bound is null in both cases.
    /// </summary>
    [NonSerialized]
    private bool _isBound;
    /// <summary>
    /// Maps a parameter name to its index in _parameterTypes and _values.
    /// </summary>
    [NonSerialized]
    private Dictionary<string, int> _parameterIndex = NoParameters;
    [NonSerialized]
    private AnimatorParameterType[] _parameterTypes = Array.Empty<AnimatorParameterType>();
    /// <summary>
    /// Bools and triggers are kept as 0 or 1 beside the floats, so conditions can test one array.
    /// </summary>
    [NonSerialized]
    private float[] _values = Array.Empty<float>();
    [NonSerialized]
    private AnimatorLayerRuntime[] _layers = Array.Empty<AnimatorLayerRuntime>();
    [NonSerialized]
    private AnimatedNodeTarget[] _targets = Array.Empty<AnimatedNodeTarget>();
    /// <summary>
    /// This array, _materialNames and _materialSlots are parallel: entry i writes pose slot
    /// _materialSlots[i] to property _materialNames[i] of material i.
    /// </summary>
    [NonSerialized]
    private Material?[] _materialTargets = Array.Empty<Material?>();
    [NonSerialized]
    private string[] _materialNames = Array.Empty<string>();
    [NonSerialized]
    private int[] _materialSlots = Array.Empty<int>();
    /// <summary>
    /// The value each slot had when it was bound. SamplePose starts from it, so a slot that no
    /// playing clip drives goes back to this value.
    /// </summary>
    [NonSerialized]
    private float[] _rest = Array.Empty<float>();
    [NonSerialized]
    private float[] _pose = Array.Empty<float>();
    /// <summary>
    /// Working copies of the pose for the two sides of a cross-fade, kept between frames to avoid
    /// allocation.
    /// </summary>
    [NonSerialized]
    private float[] _fadeFrom = Array.Empty<float>();
    [NonSerialized]
    private float[] _fadeTo = Array.Empty<float>();

    // [layer][state][curve] -> pose slot (-1: the curve's target is missing).
    [NonSerialized]
    private int[][][] _curveSlots = Array.Empty<int[][]>();

    // [layer][state][event] -> the operations called.
    [NonSerialized]
    private Action?[][][] _eventCalls = Array.Empty<Action?[][]>();

    // [layer][state][transition] and [layer][any-state transition] -> destination state index (-1: unknown).
    [NonSerialized]
    private int[][][] _destinations = Array.Empty<int[][]>();
    [NonSerialized]
    private int[][] _anyDestinations = Array.Empty<int[]>();

    /// <summary>
    /// Compares references only: editing the same controller object after binding does not rebuild
    /// the tables, while assigning another one does so at the next call.
    /// </summary>
    private void EnsureBound()
    {
        if (_isBound && ReferenceEquals(_bound, m_Controller))
        {
            return;
        }

        Bind();
    }

    private void Bind()
    {
        // Marked before any resolving, so that an EventResolver that calls back into this animator
        // finds it bound and does not start a second Bind.
        _isBound = true;
        _bound = m_Controller;
        AnimatorController? c = m_Controller;
        // Clearing the layers is enough to stop playback, because Update returns when there are
        // none and the other tables are reached through a layer.
        if (c is null)
        {
            _layers = Array.Empty<AnimatorLayerRuntime>();
            _parameterIndex = NoParameters;
            return;
        }

        // Must come before the layers, as Destinations checks condition names against
        // _parameterIndex.
        BindParameters(c);
        // Shared by all layers and states, so two clips that animate the same path and property
        // get the same slot. Cross-fades and layers rely on this to combine their values.
        var slotKeys = new Dictionary<(string Path, AnimatedProperty Property, string? Material), int>();
        var targets = new List<AnimatedNodeTarget>();
        var targetByNode = new Dictionary<Node, AnimatedNodeTarget>();
        var rest = new List<float>();
        var materials = new List<(Material? Material, string Name, int Slot)>();

        _layers = new AnimatorLayerRuntime[c.Layers.Count];
        _curveSlots = new int[c.Layers.Count][][];
        _eventCalls = new Action?[c.Layers.Count][][];
        _destinations = new int[c.Layers.Count][][];
        _anyDestinations = new int[c.Layers.Count][];
        for (int li = 0; li < c.Layers.Count; li++)
        {
            AnimatorLayer layer = c.Layers[li];
            int n = layer.States.Count;
            _curveSlots[li] = new int[n][];
            _eventCalls[li] = new Action?[n][];
            _destinations[li] = new int[n][];
            for (int si = 0; si < n; si++)
            {
                AnimatorState state = layer.States[si];
                IReadOnlyList<ClipCurve> curves = state.Clip?.Curves ?? Array.Empty<ClipCurve>();
                int[] slots = new int[curves.Count];
                for (int ci = 0; ci < curves.Count; ci++)
                {
                    slots[ci] = SlotFor(state.Clip!, curves[ci], slotKeys, targets, targetByNode, rest, materials);
                }

                _curveSlots[li][si] = slots;
                _eventCalls[li][si] = BindEvents(state.Clip);
                _destinations[li][si] = Destinations(layer, state.Transitions, c);
            }

            _anyDestinations[li] = Destinations(layer, layer.AnyStateTransitions, c);
            int start = layer.IndexOf(layer.DefaultState);
            if (start < 0 && layer.DefaultState is not null)
            {
                ReportOnce("default " + layer.DefaultState, "Animator on " + Node.Path + ": default state \"" + layer.DefaultState + "\" does not exist");
            }

            // An unknown default state falls back to state 0, and a layer without states gets -1,
            // which Advance and SamplePose skip. FreshStart lets events at time 0 fire on the
            // first forward step.
            _layers[li] = new AnimatorLayerRuntime { State = start >= 0 ? start : n > 0 ? 0 : -1, FreshStart = true };
        }

        // Sizes are known only now: two clips on one node's position.x and a third on its scale.y
        // make two slots, hence four float arrays of length 2.
        _targets = targets.ToArray();
        _rest = rest.ToArray();
        _pose = new float[_rest.Length];
        _fadeFrom = new float[_rest.Length];
        _fadeTo = new float[_rest.Length];
        _materialTargets = materials.Select(m => m.Material).ToArray();
        _materialNames = materials.Select(m => m.Name).ToArray();
        _materialSlots = materials.Select(m => m.Slot).ToArray();
    }

    private void BindParameters(AnimatorController c)
    {
        _parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        _parameterTypes = new AnimatorParameterType[c.Parameters.Count];
        _values = new float[c.Parameters.Count];
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            AnimatorParameter p = c.Parameters[i];
            // With duplicate names the first declaration wins the lookup; the later one still
            // takes up an index, which keeps the arrays parallel to c.Parameters.
            _parameterIndex.TryAdd(p.Name, i);
            _parameterTypes[i] = p.Type;
            _values[i] = p.DefaultValue;
        }
    }

    /// <summary>
    /// Returns the pose slot of a curve's target, creating it on first sight, or -1 when the node
    /// does not exist. Every path that creates a slot must add exactly one entry to rest, because
    /// the slot number is the index of that entry.
    /// </summary>
    private int SlotFor(
        AnimationClip clip,
        ClipCurve curve,
        Dictionary<(string, AnimatedProperty, string?), int> slotKeys,
        List<AnimatedNodeTarget> targets,
        Dictionary<Node, AnimatedNodeTarget> targetByNode,
        List<float> rest,
        List<(Material?, string, int)> materials)
    {
        string? material = curve.Property == AnimatedProperty.MaterialFloat ? curve.MaterialProperty ?? string.Empty : null;
        var key = (curve.Path, curve.Property, material);
        if (slotKeys.TryGetValue(key, out int existing))
        {
            return existing;
        }

        Node? node = curve.Path.Length == 0 ? Node : Node.Find(curve.Path);
        if (node is null)
        {
            ReportOnce("path " + curve.Path, "Animator on " + Node.Path + ": clip \"" + clip.Name + "\" animates \"" + curve.Path + "\", which does not exist");
            // Remembering the failure spares later curves with the same key another search of the
            // tree.
            slotKeys[key] = -1;
            return -1;
        }

        int slot = rest.Count;
        slotKeys[key] = slot;
        if (material is not null)
        {
            Material? m = node.GetComponent<Renderer>()?.Material;
            if (m is null)
            {
                ReportOnce("material " + curve.Path, "Animator on " + Node.Path + ": clip \"" + clip.Name + "\" animates a material of \"" + curve.Path + "\", which has no renderer with a material");
            }

            // Without a material the slot is still made, with rest value 0; WritePose passes over
            // the null material.
            rest.Add(m?.GetFloat(material) ?? 0f);
            materials.Add((m, material, slot));
            return slot;
        }

        if (!targetByNode.TryGetValue(node, out AnimatedNodeTarget? target))
        {
            target = new AnimatedNodeTarget(node);
            targetByNode[node] = target;
            targets.Add(target);
        }

        // Relies on the numeric order of AnimatedProperty: 0 to 2 are position, 3 to 5 Euler
        // rotation, 6 to 8 scale, and quaternion parts start at RotationQX. Index 4, for example,
        // selects RestEuler, and 4 % 3 = 1 selects its Y. Reordering the enum would break this
        // method and WritePose.
        int p = (int)curve.Property;
        target.Slots[p] = slot;
        if (p >= (int)AnimatedProperty.RotationQX)
        {
            Quat q = target.RestRotation;
            rest.Add(curve.Property switch { AnimatedProperty.RotationQX => q.X, AnimatedProperty.RotationQY => q.Y, AnimatedProperty.RotationQZ => q.Z, _ => q.W });
            return slot;
        }

        Vec3 group = p < 3 ? node.LocalPosition : p < 6 ? target.RestEuler : node.LocalScale;
        rest.Add((p % 3) switch { 0 => group.X, 1 => group.Y, _ => group.Z });
        return slot;
    }

    private Action?[] BindEvents(AnimationClip? clip)
    {
        if (clip is null || clip.Events.Count == 0)
        {
            return Array.Empty<Action?>();
        }

        var calls = new Action?[clip.Events.Count];
        for (int i = 0; i < calls.Length; i++)
        {
            AnimationEvent e = clip.Events[i];
            // The resolver has first say, and the event's own Handler is the fallback. If both are
            // null, the null entry keeps its place so that indices still match clip.Events.
            Action? call = EventResolver(Node, e) ?? e.Handler;
            if (call is null)
            {
                ReportOnce("event " + e.FunctionName, "Animator on " + Node.Path + ": animation event \"" + e.FunctionName + "\" of clip \"" + clip.Name + "\" has no receiver");
            }

            calls[i] = call;
        }

        return calls;
    }

    /// <summary>
    /// Resolves destinations to state indices within the same layer. An unknown one stays as -1 in
    /// its place, and TryList never takes it.
    /// </summary>
    private int[] Destinations(AnimatorLayer layer, List<AnimatorTransition> transitions, AnimatorController c)
    {
        int[] result = new int[transitions.Count];
        for (int i = 0; i < result.Length; i++)
        {
            AnimatorTransition t = transitions[i];
            result[i] = layer.IndexOf(t.Destination);
            if (result[i] < 0)
            {
                ReportOnce("destination " + t.Destination, "Animator on " + Node.Path + ": transition to \"" + t.Destination + "\", which does not exist");
            }

            foreach (AnimatorCondition cond in t.Conditions)
            {
                // A missing parameter is only reported here; Holds then answers false, so the
                // transition cannot be taken.
                if (!_parameterIndex.ContainsKey(cond.Parameter))
                {
                    ReportOnce("parameter " + cond.Parameter, "Animator on " + Node.Path + ": controller \"" + c.Name + "\" tests parameter \"" + cond.Parameter + "\", which does not exist");
                }
            }
        }

        return result;
    }
}
