using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

/// <summary>
/// A small jointed figure, 1.25 m tall, that walks a circle round the plinth: a walker node carrying the hips,
/// spine, head, arms and legs as joints, and one skinned mesh of tubes (limbs and torso) and a ball (the head).
/// Tubes blend into the next joint near their ends, and the torso's lowest rings into the hips and both thighs,
/// so the figure bends smoothly where it bends. It faces +z in its own space (glTF's forward).
/// </summary>
internal sealed class Walker
{
    private const float Radius = 0.95f;

    private readonly Node _root;
    private readonly Node _hips;
    private readonly Node _spine;
    private readonly Node[] _thigh;
    private readonly Node[] _shin;
    private readonly Node[] _upperArm;
    private readonly Node[] _forearm;

    private Walker(Node root, Node hips, Node spine, Node[] thigh, Node[] shin, Node[] upperArm, Node[] forearm)
    {
        _root = root;
        _hips = hips;
        _spine = spine;
        _thigh = thigh;
        _shin = shin;
        _upperArm = upperArm;
        _forearm = forearm;
    }

    public static Walker Build(ModelRoot model, Scene scene, Material material)
    {
        Node root = scene.CreateNode("Walker");
        var joints = new List<Node>();
        Node Joint(Node parent, string name, Vector3 at)
        {
            Node n = parent.CreateNode(name);
            n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, at);
            joints.Add(n);
            return n;
        }

        // Joint places at rest, in the walker's space: hips 0.62 m up, knees 0.3 below them, ankles 0.29 below
        // the knees; the spine's joint 0.13 over the hips, the neck 0.25 over that; shoulders 0.15 to each side.
        Node hips = Joint(root, "Hips", new Vector3(0, 0.62f, 0));
        Node spine = Joint(hips, "Spine", new Vector3(0, 0.13f, 0));
        Node head = Joint(spine, "Head", new Vector3(0, 0.25f, 0));
        var thigh = new Node[2];
        var shin = new Node[2];
        var upperArm = new Node[2];
        var forearm = new Node[2];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            string name = side == 0 ? " L" : " R";
            thigh[side] = Joint(hips, "Thigh" + name, new Vector3(x * 0.085f, -0.03f, 0));
            shin[side] = Joint(thigh[side], "Shin" + name, new Vector3(0, -0.3f, 0));
            upperArm[side] = Joint(spine, "Upper Arm" + name, new Vector3(x * 0.16f, 0.22f, 0));
            forearm[side] = Joint(upperArm[side], "Forearm" + name, new Vector3(0, -0.22f, 0));
        }

        Skin skin = model.CreateSkin("Walker");
        skin.BindJoints(Matrix4x4.Identity, joints.ToArray());
        int Index(Node n) => joints.IndexOf(n);

        var b = new Body();
        // Torso: from just under the hips to the neck, widest at the chest; its lowest rings follow the hips and
        // lean towards the thigh on their side, the upper ones the spine.
        b.Tube(new Vector3(0, 0.56f, 0), new Vector3(0, 1.0f, 0), t => 0.1f + 0.035f * MathF.Sin(t * MathF.PI * 0.9f), 10, (p, t) =>
        {
            if (t > 0.45f)
            {
                return W((Index(spine), 1f));
            }

            float toSpine = Math.Clamp((t - 0.15f) / 0.3f, 0f, 1f);
            float low = 1f - toSpine;
            float left = low * 0.2f * Math.Clamp(-p.X / 0.1f, 0f, 1f) * (1f - t / 0.45f);
            float right = low * 0.2f * Math.Clamp(p.X / 0.1f, 0f, 1f) * (1f - t / 0.45f);
            return W((Index(hips), low), (Index(spine), toSpine), (Index(thigh[0]), left), (Index(thigh[1]), right));
        });
        b.Ball(new Vector3(0, 1.13f, 0.01f), new Vector3(0.095f, 0.115f, 0.105f), Index(head));
        // The neck: a short tube from the spine into the head.
        b.Tube(new Vector3(0, 0.98f, 0), new Vector3(0, 1.06f, 0), _ => 0.04f, 3, (_, t) => W((Index(spine), 1f - t), (Index(head), t)));
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            int th = Index(thigh[side]);
            int sh = Index(shin[side]);
            int ua = Index(upperArm[side]);
            int fa = Index(forearm[side]);
            b.Tube(new Vector3(x * 0.085f, 0.62f, 0), new Vector3(x * 0.085f, 0.3f, 0), t => 0.062f - 0.015f * t, 8, (_, t) => Blend(Index(hips), th, sh, t, 0.12f));
            b.Tube(new Vector3(x * 0.085f, 0.32f, 0), new Vector3(x * 0.085f, 0.035f, 0), t => 0.047f - 0.012f * t, 8, (_, t) => Blend(th, sh, sh, t, 0.1f));
            // The foot, forward from the ankle, on the shin.
            b.Tube(new Vector3(x * 0.085f, 0.03f, -0.03f), new Vector3(x * 0.085f, 0.025f, 0.12f), _ => 0.03f, 3, (_, _) => W((sh, 1f)));
            b.Tube(new Vector3(x * 0.16f, 0.99f, 0), new Vector3(x * 0.175f, 0.77f, 0), t => 0.04f - 0.006f * t, 6, (_, t) => Blend(Index(spine), ua, fa, t, 0.15f));
            b.Tube(new Vector3(x * 0.175f, 0.78f, 0), new Vector3(x * 0.18f, 0.56f, 0.02f), t => 0.033f - 0.008f * t, 6, (_, t) => Blend(ua, fa, fa, t, 0.12f));
        }

        Node figure = scene.CreateNode("Walker Body");
        figure.Mesh = b.ToMesh(model, "Walker", material);
        figure.Skin = skin;
        // The figure starts on the circle's first point, facing along it; the bind above was taken at its centre.
        root.LocalTransform = Place(0f);
        return new Walker(root, hips, spine, thigh, shin, upperArm, forearm);
    }

    /// <summary>Seconds a stride cycle (two steps) takes; a whole number of them fits the loop.</summary>
    public const float Stride = 1.25f;

    /// <summary>Adds the walk to <paramref name="anim"/>: one lap in <paramref name="loop"/> seconds, a stride cycle every <see cref="Stride"/>.</summary>
    public void Animate(Animation anim, float loop)
    {
        var place = new Dictionary<float, Vector3>();
        var facing = new Dictionary<float, Quaternion>();
        var hips = new Dictionary<float, Vector3>();
        var sway = new Dictionary<float, Quaternion>();
        var lean = new Dictionary<float, Quaternion>();
        var thigh = new[] { new Dictionary<float, Quaternion>(), new Dictionary<float, Quaternion>() };
        var shin = new[] { new Dictionary<float, Quaternion>(), new Dictionary<float, Quaternion>() };
        var upper = new[] { new Dictionary<float, Quaternion>(), new Dictionary<float, Quaternion>() };
        var fore = new[] { new Dictionary<float, Quaternion>(), new Dictionary<float, Quaternion>() };
        int steps = (int)(loop * 16);
        for (int k = 0; k <= steps; k++)
        {
            float t = loop * k / steps;
            SharpGLTF.Transforms.AffineTransform at = Place(t / loop);
            place[t] = at.Translation;
            facing[t] = at.Rotation;
            float cycle = t * MathF.Tau / Stride;
            // The hips rise at each passing leg (twice a cycle) and roll a little towards the standing one.
            hips[t] = new Vector3(0, 0.62f + 0.018f * MathF.Cos(2 * cycle), 0);
            sway[t] = Quaternion.CreateFromYawPitchRoll(0.08f * MathF.Sin(cycle), 0, 0.035f * MathF.Sin(cycle));
            lean[t] = Quaternion.CreateFromYawPitchRoll(-0.12f * MathF.Sin(cycle), 0.06f, 0);
            for (int side = 0; side < 2; side++)
            {
                float phase = cycle + side * MathF.PI;
                // About x, positive turns a hanging limb backwards: a forward swing is negative.
                float swing = -0.36f * MathF.Sin(phase);
                float knee = 0.1f + 0.75f * MathF.Max(0f, MathF.Sin(phase + 0.9f)) * MathF.Max(0f, MathF.Sin(phase + 0.9f));
                thigh[side][t] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
                shin[side][t] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, knee);
                // Arms swing against the leg on their side, elbows a little bent.
                upper[side][t] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * MathF.Sin(phase)) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (side == 0 ? -1 : 1) * 0.08f);
                fore[side][t] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f - 0.15f * MathF.Max(0f, -MathF.Sin(phase)));
            }
        }

        anim.CreateTranslationChannel(_root, place, linear: true);
        anim.CreateRotationChannel(_root, facing, linear: true);
        anim.CreateTranslationChannel(_hips, hips, linear: true);
        anim.CreateRotationChannel(_hips, sway, linear: true);
        anim.CreateRotationChannel(_spine, lean, linear: true);
        for (int side = 0; side < 2; side++)
        {
            anim.CreateRotationChannel(_thigh[side], thigh[side], linear: true);
            anim.CreateRotationChannel(_shin[side], shin[side], linear: true);
            anim.CreateRotationChannel(_upperArm[side], upper[side], linear: true);
            anim.CreateRotationChannel(_forearm[side], fore[side], linear: true);
        }
    }

    // Where the walker stands a share u of the way round its circle, facing along it.
    private static SharpGLTF.Transforms.AffineTransform Place(float u)
    {
        float a = u * MathF.Tau;
        var at = new Vector3(Radius * MathF.Sin(a), 0, Radius * MathF.Cos(a));
        // Going round with a rising angle runs along (cos a, 0, -sin a): +z turned by a quarter turn more.
        Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2);
        return new SharpGLTF.Transforms.AffineTransform(null, facing, at);
    }

    // A tube's weights along it: the parent's joint blends in over the first share, the child's over the last.
    private static (Vector4, Vector4) Blend(int parent, int bone, int child, float t, float share)
    {
        float p = t < share ? 0.5f * (1f - t / share) : 0f;
        float c = t > 1f - share && child != bone ? 0.5f * (1f - (1f - t) / share) : 0f;
        return W((parent, p), (bone, 1f - p - c), (child, c));
    }

    private static (Vector4 Joints, Vector4 Weights) W(params (int Joint, float Weight)[] parts)
    {
        Span<float> j = stackalloc float[4];
        Span<float> w = stackalloc float[4];
        int n = 0;
        float total = 0f;
        foreach ((int joint, float weight) in parts)
        {
            if (weight <= 1e-4f)
            {
                continue;
            }

            int at = -1;
            for (int i = 0; i < n; i++)
            {
                if ((int)j[i] == joint)
                {
                    at = i;
                }
            }

            if (at < 0)
            {
                at = n++;
                j[at] = joint;
            }

            w[at] += weight;
            total += weight;
        }

        // Weights add up to 1, as the format asks.
        return (new Vector4(j[0], j[1], j[2], j[3]), new Vector4(w[0], w[1], w[2], w[3]) / total);
    }

    /// <summary>Vertices, normals, weights and triangles of the figure's one mesh, built part by part.</summary>
    private sealed class Body
    {
        private const int Sides = 12;
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<(Vector4 Joints, Vector4 Weights)> _skin = new();
        private readonly List<uint> _indices = new();

        // A tube from a to b of rings+1 rings, each ring's radius and weights by its share t of the way, closed at
        // both ends by a cap at the end ring's place.
        public void Tube(Vector3 a, Vector3 b, Func<float, float> radius, int rings, Func<Vector3, float, (Vector4, Vector4)> weights)
        {
            Vector3 axis = Vector3.Normalize(b - a);
            Vector3 side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            Vector3 other = Vector3.Cross(side, axis);
            int first = _positions.Count;
            for (int i = 0; i <= rings; i++)
            {
                float t = (float)i / rings;
                Vector3 centre = Vector3.Lerp(a, b, t);
                float r = radius(t);
                for (int s = 0; s <= Sides; s++)
                {
                    float ang = s * MathF.Tau / Sides;
                    Vector3 n = MathF.Cos(ang) * side + MathF.Sin(ang) * other;
                    Add(centre + r * n, n, new Vector2((float)s / Sides, t), weights(centre + r * n, t));
                }
            }

            // Counter-clockwise seen from outside, as glTF's front faces are.
            for (int i = 0; i < rings; i++)
            {
                for (int s = 0; s < Sides; s++)
                {
                    uint p = (uint)(first + i * (Sides + 1) + s);
                    uint q = p + Sides + 1;
                    _indices.AddRange([p, q, p + 1, p + 1, q, q + 1]);
                }
            }

            Cap(a, -axis, side, other, radius(0f), weights(a, 0f), flip: true);
            Cap(b, axis, side, other, radius(1f), weights(b, 1f), flip: false);
        }

        // An ellipsoid of the given half sizes round a centre, on one joint.
        public void Ball(Vector3 centre, Vector3 size, int joint)
        {
            const int Rings = 8;
            int first = _positions.Count;
            for (int i = 0; i <= Rings; i++)
            {
                float lat = MathF.PI * i / Rings - MathF.PI / 2;
                for (int s = 0; s <= Sides; s++)
                {
                    float lon = s * MathF.Tau / Sides;
                    var unit = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    Vector3 n = Vector3.Normalize(unit / size);
                    Add(centre + unit * size, n, new Vector2((float)s / Sides, (float)i / Rings), W((joint, 1f)));
                }
            }

            for (int i = 0; i < Rings; i++)
            {
                for (int s = 0; s < Sides; s++)
                {
                    uint p = (uint)(first + i * (Sides + 1) + s);
                    uint q = p + Sides + 1;
                    _indices.AddRange([p, q, p + 1, p + 1, q, q + 1]);
                }
            }
        }

        private void Cap(Vector3 at, Vector3 facing, Vector3 side, Vector3 other, float r, (Vector4, Vector4) weights, bool flip)
        {
            uint centre = (uint)_positions.Count;
            Add(at, facing, new Vector2(0.5f, 0.5f), weights);
            uint first = (uint)_positions.Count;
            for (int s = 0; s <= Sides; s++)
            {
                float ang = s * MathF.Tau / Sides;
                Add(at + r * (MathF.Cos(ang) * side + MathF.Sin(ang) * other), facing, new Vector2(0.5f, 0.5f), weights);
            }

            for (int s = 0; s < Sides; s++)
            {
                uint p = first + (uint)s;
                _indices.AddRange(flip ? [centre, p, p + 1] : [centre, p + 1, p]);
            }
        }

        private void Add(Vector3 p, Vector3 n, Vector2 uv, (Vector4, Vector4) w)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uvs.Add(uv);
            _skin.Add(w);
        }

        public Mesh ToMesh(ModelRoot model, string name, Material material)
        {
            Mesh mesh = model.CreateMesh(name);
            MeshPrimitive prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Floats(model, _positions.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", Floats(model, _normals.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("TEXCOORD_0", Floats(model, _uvs.ToArray(), DimensionType.VEC2));
            byte[] jointBytes = _skin.SelectMany(x => new[] { (byte)x.Joints.X, (byte)x.Joints.Y, (byte)x.Joints.Z, (byte)x.Joints.W }).ToArray();
            BufferView jv = model.UseBufferView(jointBytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
            Accessor ja = model.CreateAccessor();
            ja.SetVertexData(jv, 0, _skin.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            prim.SetVertexAccessor("JOINTS_0", ja);
            prim.SetVertexAccessor("WEIGHTS_0", Floats(model, _skin.Select(x => x.Weights).ToArray(), DimensionType.VEC4));
            BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(_indices)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            Accessor ix = model.CreateAccessor();
            ix.SetIndexData(view, 0, _indices.Count, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ix);
            prim.Material = material;
            return mesh;
        }

        private static Accessor Floats<T>(ModelRoot model, T[] values, DimensionType dims)
            where T : unmanaged
        {
            BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            Accessor a = model.CreateAccessor();
            a.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dims, EncodingType.FLOAT, false));
            return a;
        }
    }
}
