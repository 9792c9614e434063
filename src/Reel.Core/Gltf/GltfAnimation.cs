/*
 * Turns the animations of a loaded glTF model into looping engine clips. Read walks each
 * animation's channels and sends translation and scale to AddVector and rotation to AddRotation.
 * Both convert the keys to engine space and reduce them to plain float arrays, which AddCurves
 * checks and writes as one curve per component. Keys that cannot be used end the whole read with
 * an InvalidDataException that names the animation, channel and node. Autoplay separately wraps a
 * finished clip in a one-state controller.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using GltfAnimationDef = SharpGLTF.Schema2.Animation;

namespace Reel.Core;

/// <summary>
/// A model's animations as engine clips: each node translation, rotation and scale channel becomes curves on the
/// node's path in the model's template, in the engine's space. Linear keys become straight segments, step keys
/// hold, cubic-spline keys keep their tangents; rotations are quaternion curves, with long linear turns split so
/// the normalised blend between keys stays on the shortest arc. Morph weights are not read.
/// </summary>
internal static class GltfAnimation
{
    // A linear rotation segment longer than this is split into equal parts (radians).
    private const float MaxLinearTurn = 0.35f;

    /// <summary>One clip per animation, named by the prefix, "/" and the animation's name; every clip loops.</summary>
    public static List<(string Name, AnimationClip Clip)> Read(ModelRoot model, string prefix, GltfNodePaths paths)
    {
        // The names are matched to the animations by index, so both must stay in the same order.
        string?[] names = GltfImport.UniqueNames(model.LogicalAnimations.Select(a => a.Name).ToArray(), "animation");
        var clips = new List<(string, AnimationClip)>();
        for (int i = 0; i < model.LogicalAnimations.Count; i++)
        {
            GltfAnimationDef source = model.LogicalAnimations[i];
            string name = prefix + "/" + names[i];
            var clip = new AnimationClip(name, loop: true);
            foreach (AnimationChannel channel in source.Channels)
            {
                // A channel with no target node, or whose node has no path in the template, has
                // nothing to drive and is skipped without an error.
                if (channel.TargetNode is not { } node || paths.PathOf(node) is not { } path)
                {
                    continue;
                }

                try
                {
                    // There is no default case, so a channel with another target adds no curves.
                    switch (channel.TargetNodePath)
                    {
                        case PropertyPath.translation:
                            AddVector(clip, path, channel.GetTranslationSampler(), AnimatedProperty.PositionX, mirror: true);
                            break;
                        case PropertyPath.scale:
                            // Scale is not mirrored: factors along the axes stay the same when an
                            // axis changes sign.
                            AddVector(clip, path, channel.GetScaleSampler(), AnimatedProperty.ScaleX, mirror: false);
                            break;
                        case PropertyPath.rotation:
                            AddRotation(clip, path, channel.GetRotationSampler());
                            break;
                    }
                }
                catch (ArgumentException ex)
                {
                    // The model library checks a sampler's accessors only as it reads them.
                    throw new InvalidDataException(Channel(source, channel) + " reads keys of the wrong kind (a " + channel.TargetNodePath
                        + " takes " + (channel.TargetNodePath == PropertyPath.rotation ? "VEC4" : "VEC3") + " values over SCALAR times)", ex);
                }
                catch (NotImplementedException ex)
                {
                    // The model library reads sparse rotation keys only in some of their encodings.
                    throw new InvalidDataException(Channel(source, channel) + " reads keys the model library cannot read (a sparse accessor; write the keys whole)", ex);
                }
                catch (InvalidDataException ex)
                {
                    // AddCurves does not know the channel, so its message begins with "has a key
                    // time" and is completed here with the channel's description. The exceptions
                    // thrown by the two handlers above do not pass through this one.
                    throw new InvalidDataException(Channel(source, channel) + " " + ex.Message, ex);
                }
            }

            // The source's duration replaces the clip's own length; a duration of zero leaves that
            // length as it was.
            if (source.Duration > 0f)
            {
                clip.Length = source.Duration;
            }

            clips.Add((name, clip));
        }

        return clips;
    }

    /// <summary>
    /// Adds three curves, starting at the given property, for a translation or scale channel. A
    /// missing sampler adds none.
    /// </summary>
    private static void AddVector(AnimationClip clip, string path, IAnimationSampler<Vector3>? sampler, AnimatedProperty first, bool mirror)
    {
        if (sampler is null)
        {
            return;
        }

        Func<Vector3, Vector3> convert = mirror ? GltfSpace.Mirror : v => v;
        List<(float Time, float[] Value, float[] In, float[] Out)> keys;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            // A cubic key holds the in tangent, the value and the out tangent, in that order,
            // while the tuple built here puts the value first. Tangents go through the same
            // conversion as the value, so slopes and values stay in one space.
            keys = sampler.GetCubicKeys()
                .Select(k => (k.Item1, Values(convert(k.Item2.Item2)), Values(convert(k.Item2.Item1)), Values(convert(k.Item2.Item3))))
                .ToList();
        }
        else
        {
            // Step and linear keys both come this way; their empty tangent arrays tell AddCurves
            // that there are no tangents to check.
            keys = sampler.GetLinearKeys().Select(k => (k.Item1, Values(convert(k.Item2)), Array.Empty<float>(), Array.Empty<float>())).ToList();
        }

        AddCurves(clip, path, first, 3, keys, sampler.InterpolationMode);
    }

    /// <summary>
    /// Adds the four quaternion component curves of a rotation channel. Linear and step keys are
    /// normalised and kept on one side of the sphere, and linear ones are also split; cubic keys
    /// are only mirrored, with their values and tangents otherwise as stored.
    /// </summary>
    private static void AddRotation(AnimationClip clip, string path, IAnimationSampler<Quaternion>? sampler)
    {
        if (sampler is null)
        {
            return;
        }

        var keys = new List<(float Time, float[] Value, float[] In, float[] Out)>();
        Quaternion previous = Quaternion.Identity;
        bool first = true;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach ((float time, (Quaternion tin, Quaternion value, Quaternion tout)) in sampler.GetCubicKeys())
            {
                keys.Add((time, Values(GltfSpace.Mirror(value)), Values(GltfSpace.Mirror(tin)), Values(GltfSpace.Mirror(tout))));
            }
        }
        else
        {
            float lastTime = 0f;
            foreach ((float time, Quaternion raw) in sampler.GetLinearKeys())
            {
                // A quaternion of zero length becomes NaN here, which AddCurves then refuses.
                Quaternion q = GltfSpace.Mirror(Quaternion.Normalize(raw));

                // Neighbouring keys on the same side of the sphere, so the blend between them takes the short way.
                if (!first && Quaternion.Dot(previous, q) < 0f)
                {
                    // A quaternion and its negative are the same rotation. The comparison is with
                    // the previous key after its own sign change, so the choice carries along the
                    // whole channel.
                    q = Quaternion.Negate(q);
                }

                if (!first && sampler.InterpolationMode == AnimationInterpolationMode.LINEAR)
                {
                    // The turn between two unit quaternions is twice the arc cosine of their dot
                    // product. The clamp matters because rounding can push the dot just above 1,
                    // where Acos gives NaN.
                    float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(previous, q)), 0f, 1f));
                    // A quarter turn is about 1.571 radians, and 1.571 / 0.35 rounds up to 5
                    // parts, so four keys are added at t = 0.2, 0.4, 0.6 and 0.8. A turn of 0.35
                    // or less adds none.
                    int parts = (int)MathF.Ceiling(angle / MaxLinearTurn);
                    for (int p = 1; p < parts; p++)
                    {
                        float t = p / (float)parts;
                        // The added keys lie on the true arc at even times, so the turn keeps its
                        // constant speed.
                        keys.Add((lastTime + (time - lastTime) * t, Values(Quaternion.Slerp(previous, q, t)), [], []));
                    }
                }

                keys.Add((time, Values(q), [], []));
                previous = q;
                lastTime = time;
                first = false;
            }
        }

        AddCurves(clip, path, AnimatedProperty.RotationQX, 4, keys, sampler.InterpolationMode);
    }

    /// <summary>
    /// Writes one curve per component, all sharing the key times. It relies on the component
    /// properties following each other in AnimatedProperty, since the property is found as first +
    /// c, and on the arrays from Values having that same order.
    /// </summary>
    private static void AddCurves(AnimationClip clip, string path, AnimatedProperty first, int count, List<(float Time, float[] Value, float[] In, float[] Out)> keys, AnimationInterpolationMode mode)
    {
        // A channel without keys adds no curve, so the clip does not touch that property.
        if (keys.Count == 0)
        {
            return;
        }

        for (int c = 0; c < count; c++)
        {
            var frames = new Keyframe[keys.Count];
            for (int k = 0; k < keys.Count; k++)
            {
                float time = keys[k].Time;
                float value = keys[k].Value[c];
                // Tangents are checked only where there are some, which is for cubic keys.
                if (!float.IsFinite(time) || !float.IsFinite(value) || (keys[k].In.Length > 0 && !(float.IsFinite(keys[k].In[c]) && float.IsFinite(keys[k].Out[c]))))
                {
                    // Such a key would carry NaN into every transform it drives.
                    throw new InvalidDataException("has a key time or value that is not a finite number");
                }

                float inSlope;
                float outSlope;
                switch (mode)
                {
                    case AnimationInterpolationMode.STEP:
                        inSlope = 0f;
                        // The infinite out slope marks a key whose value is held until the next
                        // one.
                        outSlope = float.PositiveInfinity;
                        break;
                    case AnimationInterpolationMode.CUBICSPLINE:
                        // glTF's tangents are already in value per second, as the curve's slopes are.
                        inSlope = keys[k].In[c];
                        outSlope = keys[k].Out[c];
                        break;
                    default:
                        // Both ends of a segment get the slope of the straight line between them,
                        // which makes the curve there straight. Keys of 1 at 0 s and 5 at 2 s give
                        // a slope of 2 leaving the first and entering the second; the outer sides
                        // of the first and last keys get 0.
                        inSlope = k > 0 ? Slope(keys[k - 1], keys[k], c) : 0f;
                        outSlope = k + 1 < keys.Count ? Slope(keys[k], keys[k + 1], c) : 0f;
                        break;
                }

                frames[k] = new Keyframe(time, value, inSlope, outSlope);
            }

            clip.AddCurve(path, first + c, new AnimationCurve(frames));
        }
    }

    /// <summary>
    /// Describes a channel for error messages by its indices, with the animation's name if it has
    /// one. The target node must be present, which Read has checked before any call.
    /// </summary>
    private static string Channel(GltfAnimationDef animation, AnimationChannel channel) =>
        "animation " + Index(animation.LogicalIndex) + (string.IsNullOrWhiteSpace(animation.Name) ? string.Empty : " (\"" + animation.Name + "\")")
        + " channel " + Index(animation.Channels.ToList().IndexOf(channel)) + " (the " + channel.TargetNodePath + " of node "
        + Index(channel.TargetNode.LogicalIndex) + ")";

    /// <summary>
    /// Change per second of one component from a to b. Keys at the same time, or out of order, give
    /// 0, which avoids dividing by zero.
    /// </summary>
    private static float Slope((float Time, float[] Value, float[] In, float[] Out) a, (float Time, float[] Value, float[] In, float[] Out) b, int c)
    {
        float dt = b.Time - a.Time;
        return dt > 0f ? (b.Value[c] - a.Value[c]) / dt : 0f;
    }

    private static float[] Values(Vector3 v) => [v.X, v.Y, v.Z];

    private static float[] Values(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    /// <summary>The controller that plays <paramref name="clip"/> in a loop from instantiation: one state, named after the clip.</summary>
    public static AnimatorController Autoplay(string name, AnimationClip clip, string stateName)
    {
        var controller = new AnimatorController(name);
        controller.BaseLayer.States.Add(new AnimatorState(stateName, clip));
        // The default state is chosen by name, so it must be the name given to the state above.
        // The looping comes from the clip, not the controller.
        controller.BaseLayer.DefaultState = stateName;
        return controller;
    }

    internal static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
