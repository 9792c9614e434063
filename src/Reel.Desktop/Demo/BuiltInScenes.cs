/*
 * Offers two scenes whose nodes, meshes and materials are created by code when a builder method is
 * run against an engine. Load only pairs each scene name with its builder, so it creates no nodes
 * itself. Both builders work through the same helpers: Lit or Unlit makes a material, Named labels
 * a mesh, and Shape joins the two on a new node. The shaders are static and shared between
 * materials, while each material is created for the shape that uses it.
 */
using Reel.Core;
using Reel.Desktop.Cli;

namespace Reel.Desktop.Demo;

/// <summary>
/// Scenes made in code, so the program shows something without content: 0 "Demo" (lit shapes, lights,
/// labels, particles) and 1 "Orientation" (unlit markers that show where +X, +Y and front faces end up, and a quad
/// shaded by its vertex colours).
/// </summary>
internal sealed class BuiltInScenes : ISceneCatalog
{
    /// <summary>
    /// Neither argument is read, so the list is the same with or without a content folder. A
    /// scene's place in the list is its number: swapping the two entries would swap scenes 0 and 1.
    /// </summary>
    public IReadOnlyList<SceneSource> Load(string? contentFolder, Log log) =>
        [new CodeScene("Demo", BuildDemo), new CodeScene("Orientation", BuildOrientation)];

    /// <summary>
    /// Each call gives a new material, so a colour belongs to one shape, but they all refer to the
    /// one LitShader.
    /// </summary>
    private static Material Lit(string name, Rgba colour)
    {
        var m = new Material(name, LitShader);
        m.Color = colour;
        return m;
    }

    private static Material Unlit(string name, Rgba colour)
    {
        var m = new Material(name, UnlitShader);
        m.Color = colour;
        return m;
    }

    private static readonly Shader LitShader = new("lit",
    [
        new ShaderProperty(Material.MainColour, ShaderPropertyKind.Colour, 0f, Rgba.White),
        new ShaderProperty(Material.MainTexture, ShaderPropertyKind.Texture, 0f, Rgba.White),
        new ShaderProperty("_Fade", ShaderPropertyKind.Float, 1f, Rgba.White),
    ]);

    private static readonly Shader UnlitShader = new("unlit",
    [
        new ShaderProperty(Material.MainColour, ShaderPropertyKind.Colour, 0f, Rgba.White),
        new ShaderProperty(Material.MainTexture, ShaderPropertyKind.Texture, 0f, Rgba.White),
        new ShaderProperty("_Fade", ShaderPropertyKind.Float, 1f, Rgba.White),
    ]);

    /// <summary>
    /// Kept apart from LitShader, though it has the same shader name, so that Transparent and the
    /// render queue do not reach the opaque shapes.
    /// </summary>
    private static readonly Shader GlassShader = new("lit",
    [
        new ShaderProperty(Material.MainColour, ShaderPropertyKind.Colour, 0f, Rgba.White),
        new ShaderProperty("_FresnelExponant", ShaderPropertyKind.Float, 2f, Rgba.White),
    ])
    { Transparent = true, RenderQueue = 3000 };

    private static Node Shape(Engine e, string name, Mesh mesh, Material mat, Vec3 position)
    {
        Node n = e.CreateNode(name);
        n.Position = position;
        n.AddComponent<MeshFilter>().SharedMesh = mesh;
        n.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return n;
    }

    private static void BuildDemo(Engine e)
    {
        Node cam = e.CreateNode("Main Camera");
        cam.Position = new Vec3(0f, 1.6f, -4.5f);
        // The position has to be set first, because the direction is worked out from it: from (0,
        // 1.6, -4.5) to (0, 0.6, 0) the view drops 1 over 4.5, about 12.5 degrees.
        cam.LookAt(new Vec3(0f, 0.6f, 0f));
        Camera c = cam.AddComponent<Camera>();
        c.m_Background = new Rgba(0.05f, 0.06f, 0.1f, 1f);
        cam.AddComponent<GazeRaycaster>();

        Node sun = e.CreateNode("Sun");
        sun.Rotation = Quat.Euler(50f, 30f, 0f);
        Light sunLight = sun.AddComponent<Light>();
        sunLight.m_Type = LightType.Directional;
        sunLight.m_Color = new Rgba(1f, 0.95f, 0.85f, 1f);
        sunLight.m_Intensity = 0.9f;

        Node lamp = e.CreateNode("Lamp");
        lamp.Position = new Vec3(-1.5f, 1.5f, -1f);
        // The type is not set here, unlike the sun's, so the lamp relies on the component's
        // default.
        Light lampLight = lamp.AddComponent<Light>();
        lampLight.m_Color = new Rgba(0.4f, 0.6f, 1f, 1f);
        lampLight.m_Intensity = 1.5f;
        lampLight.m_Range = 6f;

        // The floor is 0.1 thick and centred at -0.05, which puts its top at y = 0. The other
        // shapes sit on it by being raised half their height: 0.5 for the cube, 0.6 for the ball,
        // 0.4 for the glass.
        Shape(e, "Floor", Named(MeshPrimitives.Box(new Vec3(8f, 0.1f, 8f)), "Floor"), Lit("Floor", new Rgba(0.45f, 0.45f, 0.5f)), new Vec3(0f, -0.05f, 1f));
        Node cube = Shape(e, "Cube", Named(MeshPrimitives.Box(Vec3.One), "Cube"), Lit("Orange", new Rgba(1f, 0.55f, 0.15f)), new Vec3(-1.2f, 0.5f, 0.5f));
        // At the spinner's default 30 degrees a second, a full turn takes 12 seconds.
        cube.AddComponent<Spinner>();
        Shape(e, "Ball", Named(MeshPrimitives.Sphere(0.6f, segments: 24, rings: 16), "Ball"), Lit("Teal", new Rgba(0.2f, 0.8f, 0.75f)), new Vec3(1.2f, 0.6f, 0.5f));
        Shape(e, "Glass", Named(MeshPrimitives.Box(new Vec3(0.8f, 0.8f, 0.8f)), "Glass"), new Material("Glass", GlassShader) { Color = new Rgba(0.7f, 0.8f, 1f, 0.35f) }, new Vec3(0f, 0.4f, -0.8f));

        Node sparks = e.CreateNode("Sparks");
        sparks.Position = new Vec3(0f, 0.1f, 1.8f);
        sparks.AddComponent<ParticleEmitter>().m_EmissionRate = 40f;

        Node title = e.CreateNode("Title");
        title.Position = new Vec3(0f, 2f, 1f);
        TextLabel t = title.AddComponent<TextLabel>();
        t.m_Text = "Reel";
        t.m_Size = 0.4f;

        Node hint = e.CreateNode("Hint");
        TextLabel h = hint.AddComponent<TextLabel>();
        // An overlay label is placed by its screen position, so the node is given none.
        h.m_Overlay = true;
        h.m_Text = "Built-in demo scene";
        h.m_Size = 20f;
        h.m_Anchor = 0f;
        h.m_ScreenPosition = new Vec2(12f, 12f);
    }

    private static void BuildOrientation(Engine e)
    {
        // The camera looks along +Z from the origin: +X must land right, +Y up; the blue quad's corners run
        // clockwise seen from the camera (a front face, drawn), the yellow one's counter-clockwise (culled).
        Node cam = e.CreateNode("Main Camera");
        Camera c = cam.AddComponent<Camera>();
        c.m_Background = Rgba.Black;
        Mesh box = Named(MeshPrimitives.Box(Vec3.One), "Marker");
        Shape(e, "Right", box, Unlit("Red", new Rgba(1f, 0f, 0f)), new Vec3(2.5f, 0f, 8f));
        Shape(e, "Up", box, Unlit("Green", new Rgba(0f, 1f, 0f)), new Vec3(0f, 2f, 8f));
        Shape(e, "Front face", Named(MeshPrimitives.Quad(1f), "Front"), Unlit("Blue", new Rgba(0f, 0f, 1f)), new Vec3(-2.5f, 0f, 8f));
        // Reversed changes the mesh it is given, so this quad must not share the blue one's mesh.
        Shape(e, "Back face", Reversed(Named(MeshPrimitives.Quad(1f), "Back")), Unlit("Yellow", new Rgba(1f, 1f, 0f)), new Vec3(-2.5f, -2f, 8f));

        // Vertex colours under a white material: magenta on the quad's -X side, cyan on its +X side.
        Mesh shaded = Named(MeshPrimitives.Quad(1.2f), "Shaded");
        Vec3[] corners = shaded.Vertices.ToArray();
        // One colour per vertex, in vertex order; a corner at exactly X = 0 would get cyan.
        var colours = new Rgba[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            colours[i] = corners[i].X < 0f ? new Rgba(1f, 0f, 1f) : new Rgba(0f, 1f, 1f);
        }

        shaded.SetColors(colours);
        Shape(e, "Vertex colours", shaded, Unlit("White", Rgba.White), new Vec3(2.5f, -2f, 8f));
    }

    /// <summary>
    /// Renames the mesh in place and returns the same object, so the call can sit inside another's
    /// arguments.
    /// </summary>
    private static Mesh Named(Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }

    /// <summary>The same mesh with every triangle's corners in the other order, so its front faces the other way.</summary>
    private static Mesh Reversed(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // The swap is made in this array and takes effect through SetTriangles below. Corners
            // (0, 1, 2) become (0, 2, 1); one or two leftover indices at the end would stay
            // untouched.
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }

            mesh.SetTriangles(t, s);
        }

        return mesh;
    }
}
