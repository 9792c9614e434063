using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

// Writes content/assets/workshop-specimens.glb, the workshop's glTF showcase: a textured plinth (a checker
// through a nearest sampler), a glowing ring that turns and bobs (node animation, linear and cubic keys), a
// striped stalk that sways on four joints (a skin with two weights a vertex) and a small jointed figure that
// walks round the plinth (a skin of eleven joints, up to four weights a vertex at the hips), all in one looping
// animation of ten seconds.
string output = args.Length > 0 ? args[0] : Path.Combine("content", "assets", "workshop-specimens.glb");
ModelRoot model = ModelRoot.CreateModel();
Scene scene = model.UseScene("specimens");

Image checker = model.UseImage(new SharpGLTF.Memory.MemoryImage(Png(16, 16, (x, y) =>
    ((x / 4) + (y / 4)) % 2 == 0 ? (0.09f, 0.11f, 0.22f) : (0.85f, 0.55f, 0.22f))));
checker.Name = "checker";
Image stripes = model.UseImage(new SharpGLTF.Memory.MemoryImage(Png(8, 64, (x, y) =>
    y % 16 < 2 ? (0.3f, 0.9f, 0.95f) : y % 16 < 9 ? (0.75f, 0.2f, 0.5f) : (0.1f, 0.12f, 0.25f))));
stripes.Name = "stripes";

Material plinthMat = model.CreateMaterial("Plinth");
plinthMat.InitializePBRMetallicRoughness();
plinthMat.FindChannel("BaseColor")!.Value.SetTexture(0, checker, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
Material ringMat = model.CreateMaterial("Ring");
ringMat.InitializePBRMetallicRoughness();
MaterialChannel baseColour = ringMat.FindChannel("BaseColor")!.Value;
baseColour.Color = new Vector4(0.25f, 0.12f, 0.05f, 1f);
MaterialChannel glow = ringMat.FindChannel("Emissive")!.Value;
glow.Color = new Vector4(1f, 0.62f, 0.25f, 1f);
Material walkerMat = model.CreateMaterial("Walker");
walkerMat.InitializePBRMetallicRoughness();
MaterialChannel walkerColour = walkerMat.FindChannel("BaseColor")!.Value;
walkerColour.Color = new Vector4(0.85f, 0.6f, 0.4f, 1f);
Material stalkMat = model.CreateMaterial("Stalk");
stalkMat.InitializePBRMetallicRoughness();
stalkMat.FindChannel("BaseColor")!.Value.SetTexture(0, stripes, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);

// The plinth: a drum 0.5 m across and 0.4 m high, its checker wrapped twice round.
Node plinth = scene.CreateNode("Plinth");
plinth.Mesh = Drum(model, "Plinth", plinthMat, 0.5f, 0.4f, 24, 1, 2f, null);

// The ring: a flat band floating over the plinth, turning once in five seconds and bobbing.
Node ring = scene.CreateNode("Ring");
ring.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1.9f, 0));
ring.Mesh = Drum(model, "Ring", ringMat, 0.35f, 0.06f, 32, 1, 1f, null, open: true);

// The stalk: a column 1.5 m tall standing on the plinth, on a chain of four joints half a metre apart.
Node rig = scene.CreateNode("Stalk Rig");
rig.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 0.4f, 0));
var joints = new Node[4];
for (int j = 0; j < joints.Length; j++)
{
    joints[j] = (j == 0 ? rig : joints[j - 1]).CreateNode("Joint " + (j + 1));
    joints[j].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, j == 0 ? 0 : 0.5f, 0));
}

Skin skin = model.CreateSkin("Stalk");
skin.BindJoints(Matrix4x4.Identity, joints);
Node stalk = scene.CreateNode("Stalk");
stalk.Mesh = Drum(model, "Stalk", stalkMat, 0.09f, 1.5f, 16, 12, 1f, y =>
{
    float at = Math.Clamp((y - 0.4f) / 0.5f, 0f, 2.999f);
    int k = (int)at;
    float f = at - k;
    return (new Vector4(k, k + 1, 0, 0), new Vector4(1 - f, f, 0, 0));
}, baseY: 0.4f);
stalk.Skin = skin;

Walker walker = Walker.Build(model, scene, walkerMat);

// Ten seconds, so stills eight seconds apart (2 s and 10 s) catch the specimens at different places; the ring
// turns once in five, the stalk sways once in five and the figure takes a stride every 1.25.
const float Loop = 10f;
Animation idle = model.CreateAnimation("Idle");
var turn = new Dictionary<float, Quaternion>();
var bob = new Dictionary<float, (Vector3, Vector3, Vector3)>();
for (int k = 0; k <= (int)Loop; k++)
{
    turn[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.Tau / 5);
    float y = 1.9f + (k % 2 == 0 ? 0f : 0.12f);
    bob[k] = (Vector3.Zero, new Vector3(0, y, 0), Vector3.Zero);
}

idle.CreateRotationChannel(ring, turn, linear: true);
idle.CreateTranslationChannel(ring, bob);
for (int j = 1; j < joints.Length; j++)
{
    var sway = new Dictionary<float, Quaternion>();
    for (int k = 0; k <= 16; k++)
    {
        float t = k * 0.25f;
        float phase = t * MathF.Tau / 5 - j * 0.5f;
        sway[t] = Quaternion.CreateFromYawPitchRoll(0, 0.12f * MathF.Cos(phase), 0.22f * MathF.Sin(phase));
    }

    idle.CreateRotationChannel(joints[j], sway, linear: true);
}

walker.Animate(idle, Loop);

model.SaveGLB(output);
Console.WriteLine("wrote " + output);

static Mesh Drum(ModelRoot model, string name, Material material, float radius, float height, int sides, int rings, float uRepeat,
    Func<float, (Vector4 Joints, Vector4 Weights)>? skin, bool open = false, float baseY = 0f)
{
    var positions = new List<Vector3>();
    var normals = new List<Vector3>();
    var uvs = new List<Vector2>();
    var indices = new List<uint>();
    for (int i = 0; i <= rings; i++)
    {
        for (int s = 0; s <= sides; s++)
        {
            float a = s * 2 * MathF.PI / sides;
            float y = baseY + height * i / rings;
            positions.Add(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)));
            normals.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
            uvs.Add(new Vector2(uRepeat * s / sides, 1f - (float)i / rings));
        }
    }

    // Counter-clockwise seen from outside, as glTF's front faces are.
    for (int i = 0; i < rings; i++)
    {
        for (int s = 0; s < sides; s++)
        {
            uint a = (uint)(i * (sides + 1) + s);
            uint b = a + (uint)(sides + 1);
            indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
        }
    }

    if (!open)
    {
        // The top: a fan round a centre point, facing up.
        uint centre = (uint)positions.Count;
        positions.Add(new Vector3(0, baseY + height, 0));
        normals.Add(Vector3.UnitY);
        uvs.Add(new Vector2(0.5f, 0.5f));
        uint first = (uint)positions.Count;
        for (int s = 0; s <= sides; s++)
        {
            float a = s * 2 * MathF.PI / sides;
            positions.Add(new Vector3(radius * MathF.Cos(a), baseY + height, radius * MathF.Sin(a)));
            normals.Add(Vector3.UnitY);
            uvs.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }

        for (int s = 0; s < sides; s++)
        {
            indices.AddRange([centre, first + (uint)s + 1, first + (uint)s]);
        }
    }

    Mesh mesh = model.CreateMesh(name);
    MeshPrimitive p = mesh.CreatePrimitive();
    p.SetVertexAccessor("POSITION", Floats(model, positions.ToArray(), DimensionType.VEC3));
    p.SetVertexAccessor("NORMAL", Floats(model, normals.ToArray(), DimensionType.VEC3));
    p.SetVertexAccessor("TEXCOORD_0", Floats(model, uvs.ToArray(), DimensionType.VEC2));
    if (skin is not null)
    {
        (Vector4 Joints, Vector4 Weights)[] w = positions.Select(v => skin(v.Y)).ToArray();
        byte[] jointBytes = w.SelectMany(x => new[] { (byte)x.Joints.X, (byte)x.Joints.Y, (byte)x.Joints.Z, (byte)x.Joints.W }).ToArray();
        BufferView jv = model.UseBufferView(jointBytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor ja = model.CreateAccessor();
        ja.SetVertexData(jv, 0, w.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        p.SetVertexAccessor("JOINTS_0", ja);
        p.SetVertexAccessor("WEIGHTS_0", Floats(model, w.Select(x => x.Weights).ToArray(), DimensionType.VEC4));
    }

    BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
    Accessor ix = model.CreateAccessor();
    ix.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
    p.SetIndexAccessor(ix);
    p.Material = material;
    return mesh;
}

static Accessor Floats<T>(ModelRoot model, T[] values, DimensionType dims)
    where T : unmanaged
{
    BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
    Accessor a = model.CreateAccessor();
    a.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dims, EncodingType.FLOAT, false));
    return a;
}

// A minimal RGB PNG encoder: filter 0 rows, zlib-compressed, with the chunk checksums the format asks for.
static byte[] Png(int width, int height, Func<int, int, (float R, float G, float B)> colour)
{
    using var raw = new MemoryStream();
    for (int y = 0; y < height; y++)
    {
        raw.WriteByte(0);
        for (int x = 0; x < width; x++)
        {
            (float r, float g, float b) = colour(x, y);
            raw.Write([(byte)(r * 255), (byte)(g * 255), (byte)(b * 255)]);
        }
    }

    using var zipped = new MemoryStream();
    using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true))
    {
        raw.Position = 0;
        raw.CopyTo(z);
    }

    using var png = new MemoryStream();
    png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    byte[] header = [.. Big((uint)width), .. Big((uint)height), 8, 2, 0, 0, 0];
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", zipped.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();

    static void Chunk(Stream s, string type, byte[] data)
    {
        s.Write(Big((uint)data.Length));
        byte[] body = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(body);
        uint c = 0xFFFFFFFF;
        foreach (byte b in body)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        s.Write(Big(~c));
    }

    static byte[] Big(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
