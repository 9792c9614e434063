using System.Reflection;

namespace Reel.Core;

/// <summary>
/// Finds the sounds of a built world that a viewer would want to read but that have no caption: a source placed in
/// the world (spatial blend above 0) whose clip, or any clip that a component naming the source plays on it, has
/// none; and a looping source whose clip has none. A source's own caption covers all its sounds.
/// </summary>
public static class UncaptionedSounds
{
    /// <summary>One line per uncaptioned sound: the source's node path, the clip and why it wants a caption.</summary>
    public static List<string> Find(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var sources = new List<AudioSource>();
        var components = new List<Component>();
        foreach (Node root in engine.Roots)
        {
            Collect(root, sources, components);
        }

        var found = new List<string>();
        foreach (AudioSource s in sources)
        {
            if (!string.IsNullOrWhiteSpace(s.m_Caption))
            {
                continue;
            }

            string where = s.Node.Path + "#AudioSource";
            if (s.m_Loop && s.m_Clip is { } loop && string.IsNullOrWhiteSpace(loop.Caption))
            {
                found.Add(where + " loops \"" + loop.Name + "\", which has no caption");
                continue;
            }

            if (s.m_SpatialBlend <= 0f)
            {
                continue;
            }

            var clips = new List<AudioClip>();
            if (s.m_Clip is { } own)
            {
                clips.Add(own);
            }

            foreach (Component c in components)
            {
                if (References(c, s))
                {
                    AddClips(c, clips);
                }
            }

            foreach (AudioClip clip in clips.Distinct())
            {
                if (string.IsNullOrWhiteSpace(clip.Caption))
                {
                    found.Add(where + " plays \"" + clip.Name + "\" placed in the world, and it has no caption");
                }
            }
        }

        return found;
    }

    private static void Collect(Node node, List<AudioSource> sources, List<Component> components)
    {
        foreach (Component c in node.Components)
        {
            if (c is AudioSource s)
            {
                sources.Add(s);
            }
            else
            {
                components.Add(c);
            }
        }

        foreach (Node child in node.Children)
        {
            Collect(child, sources, components);
        }
    }

    private static IEnumerable<FieldInfo> Fields(Component c) =>
        c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);

    private static bool References(Component c, AudioSource s)
    {
        foreach (FieldInfo f in Fields(c))
        {
            object? v = f.GetValue(c);
            if (ReferenceEquals(v, s) || (v is AudioSource?[] many && Array.IndexOf(many, s) >= 0))
            {
                return true;
            }
        }

        return false;
    }

    private static void AddClips(Component c, List<AudioClip> clips)
    {
        foreach (FieldInfo f in Fields(c))
        {
            switch (f.GetValue(c))
            {
                case AudioClip one:
                    clips.Add(one);
                    break;
                case AudioClip?[] many:
                    clips.AddRange(many.OfType<AudioClip>());
                    break;
            }
        }
    }
}
