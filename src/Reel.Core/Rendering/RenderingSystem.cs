namespace Reel.Core;

/// <summary>
/// What is drawn, kept as it goes live and stops: renderers (mesh and skinned), lights, cameras, particle
/// emitters, text labels, gaze raycasters (for the reticle) and fogs. A renderer reads these lists every frame instead
/// of walking the node graph. Lights, cameras, emitters, labels and gazers keep the order in which they went
/// live (for a loaded scene that is the scene's node order); renderers are kept in no particular order, since
/// the renderer sorts what it draws.
/// </summary>
public sealed class RenderingSystem : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<TextLabel> _labels = new();
    private readonly List<GazeRaycaster> _gazers = new();
    private readonly List<Fog> _fogs = new();

    /// <summary>Live mesh and skinned-mesh renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Live lights, in the order they went live.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Live cameras, in the order they went live.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Live particle emitters, in the order they went live.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Live text labels, in the order they went live.</summary>
    public IReadOnlyList<TextLabel> Labels => _labels;

    /// <summary>Live gaze raycasters, in the order they went live.</summary>
    public IReadOnlyList<GazeRaycaster> Gazers => _gazers;

    /// <summary>The fog the scene is drawn with: the first live one, in the order they went live; none when there is none.</summary>
    public Fog? Fog => _fogs.Count > 0 ? _fogs[0] : null;

    /// <summary>
    /// How the screen meets the world for every camera of this engine (<see cref="Camera.Mapping"/>): flat unless
    /// the program showing the picture says otherwise, so picking and placing on the screen agree with what it shows.
    /// </summary>
    public ScreenProjection Projection { get; set; } = ScreenProjection.Flat;

    /// <summary>Bumped every time a scene has become current; a renderer compares it to release the old scene's copies.</summary>
    public int SceneGeneration { get; private set; }

    /// <summary>The first live camera marked main, in the order they went live; none when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            // A handful of cameras at most; the flag is authored and may change while the camera is live.
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsMain)
                {
                    return _cameras[i];
                }
            }

            return null;
        }
    }

    /// <inheritdoc />
    protected override void OnAttached() => Engine.SceneLoaded += _ => SceneGeneration++;

    /// <inheritdoc />
    protected internal override void ComponentLive(Component component, bool live)
    {
        switch (component)
        {
            case Renderer r:
                // Order does not matter here, and a scene of thousands leaves in linear time.
                if (live && r.RenderSlot < 0)
                {
                    SlotList.Add(_renderers, r, static (x, i) => x.RenderSlot = i);
                }
                else if (!live && r.RenderSlot >= 0)
                {
                    SlotList.RemoveAt(_renderers, r.RenderSlot, static (x, i) => x.RenderSlot = i);
                }

                break;
            case Light l:
                Keep(_lights, l, live);
                break;
            case Camera c:
                Keep(_cameras, c, live);
                break;
            case ParticleEmitter p:
                Keep(_emitters, p, live);
                break;
            case TextLabel t:
                Keep(_labels, t, live);
                break;
            case GazeRaycaster g:
                Keep(_gazers, g, live);
                break;
            case Fog f:
                Keep(_fogs, f, live);
                break;
        }
    }

    private static void Keep<T>(List<T> list, T item, bool live)
        where T : Component
    {
        if (live)
        {
            list.Add(item);
        }
        else
        {
            list.Remove(item);
        }
    }
}
