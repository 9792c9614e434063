using Reel.Core;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Piece.Tests.Tape;

/// <summary>
/// The tape's whole state to the last bit: a tape chases a target that swings around for a few hundred frames
/// and every follower's and mover's world position and rotation, every follower's velocity and every ribbon
/// vertex, normal, colour and texture coordinate goes into one hash per frame. The expected hashes were printed
/// by the same run on the tape before its frame was made faster (see the notes of that change); the frame's
/// shortcuts are there only because they leave every one of these bits as it was.
/// </summary>
public class TapeBitsTests(ITestOutputHelper output)
{
    private const ulong Prime = 1099511628211UL;

    private static ulong Mix(ulong h, float f) => (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * Prime;

    private static ulong Mix(ulong h, Vec3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    private static ulong Mix(ulong h, Quat q) => Mix(Mix(Mix(Mix(h, q.X), q.Y), q.Z), q.W);

    private static ulong State(Reel.Piece.Tape.Tape tape)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < tape.m_Count; i++)
        {
            Node follower = tape.m_Followers[i].Node;
            h = Mix(Mix(Mix(h, follower.Position), follower.Rotation), tape.m_Followers[i].m_Velocity);
            Node mover = tape.m_Movers[i].Node;
            h = Mix(Mix(h, mover.Position), mover.Rotation);
        }

        Mesh mesh = tape.m_Mesh!;
        foreach (Vec3 v in mesh.Vertices)
        {
            h = Mix(h, v);
        }

        foreach (Vec3 n in mesh.Normals)
        {
            h = Mix(h, n);
        }

        foreach (Rgba c in mesh.Colors)
        {
            h = Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);
        }

        foreach (Vec2 uv in mesh.UV)
        {
            h = Mix(Mix(h, uv.X), uv.Y);
        }

        return h;
    }

    /// <summary>
    /// The run's hash over all its frames. The target swings on a figure of three frequencies, so the head
    /// overshoots, turns and climbs; the tape changes colour and length on the way, and a few frames run the
    /// quad variant of the mesh so the strip update after it has to put its own buffers back. With
    /// <paramref name="rewire"/> the chain's make-up changes as in the disturbed run's rewiring.
    /// </summary>
    private static ulong Run(int followers, int frames, bool rewire = false)
    {
        ulong seen = 0;
        var random = new Random(80);
        TapeRig rig = TapeRig.Create(
            (r, _) =>
            {
                r.Tape.m_Density = followers / 4;
                r.SetHead(0.3f, 5f);
                r.Target.Position = new Vec3(3, 1, 2);
            },
            Textures.Noise(32, 5));
        // The scene is built and the tape assembled in the first step.
        rig.Step();
        ulong h = 14695981039346656037UL;
        for (int frame = 0; frame < frames; frame++)
        {
            float t = frame * TapeRig.Dt;
            rig.Target.Position = new Vec3(4f * MathF.Sin(1.3f * t), 2f * MathF.Sin(0.7f * t + 1f), 3f * MathF.Cos(0.9f * t));
            if (frame == 120)
            {
                rig.Tape.StealCol(new Rgba(1f, 0.5f, 0f, 1f));
                rig.SetHead(0.3f, 5f, 6f);
                rig.Tape.SetState(rig.Tape.m_UserGuidedState);
            }

            if (frame % 97 == 50)
            {
                rig.Tape.Glitch_UpdateMesh();
                h = (h ^ State(rig.Tape)) * Prime;
            }

            if (rewire)
            {
                Rewire(rig, frame, rig.Tape.m_Count, () => seen, v => seen = v);
            }

            rig.Engine.Step(TapeRig.Dt * (0.75f + 0.5f * random.NextSingle()));
            h = (h ^ State(rig.Tape)) * Prime;
        }

        return rewire ? (h ^ seen) * Prime : h;
    }

    /// <summary>
    /// The same run with the chain disturbed the ways a scene may: a component that reads followers' facing and
    /// positions in its every-frame hook (before the followers move) and one that reads them in the late walk
    /// after them; movers and followers put elsewhere between frames and in the middle of a frame; a mover
    /// switched off and on again and a follower taken out and put back (each then walked after the rest); the
    /// followers' parent moved and turned; a follower added behind the tail. The readers' views go into the hash.
    /// With <paramref name="rewire"/> the chain's own make-up changes too, for a while each: a mover is put under another
    /// mover and one under the head; the head's velocity tracker, the second follower's follow and the tape itself are switched off
    /// and on; a follower is put under another parent; a mover tracks another follower, a tracker measures another
    /// node, a follow reads in local coordinates; a component added to a follower reads the chain in the walk.
    /// </summary>
    private static ulong DisturbedRun(int followers, int frames, bool rewire = false)
    {
        var random = new Random(81);
        ulong seen = 14695981039346656037UL;
        int n = 0;
        TapeRig rig = null!;
        Reel.Piece.Tape.Tape tape() => rig.Tape;
        rig = TapeRig.Create(
            (r, e) =>
            {
                r.Tape.m_Density = followers / 4;
                r.SetHead(0.3f, 5f);
                r.Target.Position = new Vec3(3, 1, 2);
                e.CreateNode("Early reader").AddComponent<Probe>().OnUpdate = () =>
                {
                    Reel.Piece.Tape.Tape t = tape();
                    for (int i = 0; i < t.m_Followers.Count; i += 7)
                    {
                        Node f = t.m_Followers[i].Node;
                        seen = Mix(Mix(seen, f.Rotation), f.Position);
                    }

                    if (t.m_Movers.Count > 0 && e.Time.FrameCount % 23 == 4)
                    {
                        Node m = t.m_Movers[(int)(e.Time.FrameCount % t.m_Movers.Count)].Node;
                        m.Position += new Vec3(0f, 0.05f, 0f);
                    }
                };
            },
            Textures.Noise(32, 5));
        rig.Step();
        n = rig.Tape.m_Count;
        Node late = rig.Engine.CreateNode("Late reader");
        var lateReader = late.AddComponent<LateProbe>();
        lateReader.OnLate = () =>
        {
            for (int i = 3; i < n; i += 11)
            {
                Node f = rig.Tape.m_Followers[i].Node;
                seen = Mix(Mix(seen, f.Forward), f.LocalToWorld.M11);
            }
        };

        ulong h = 14695981039346656037UL;
        Node followParent = rig.Tape.m_Followers[0].Node.Parent!;
        for (int frame = 0; frame < frames; frame++)
        {
            float t = frame * TapeRig.Dt;
            rig.Target.Position = new Vec3(4f * MathF.Sin(1.3f * t), 2f * MathF.Sin(0.7f * t + 1f), 3f * MathF.Cos(0.9f * t));
            if (frame % 37 == 5)
            {
                rig.Tape.m_Movers[(frame * 13) % n].Node.Position += new Vec3(0.2f, 0f, -0.1f);
                rig.Tape.m_Followers[(frame * 7) % n].Node.Position += new Vec3(0f, 0.1f, 0.1f);
            }

            switch (frame)
            {
                case 90:
                    rig.Tape.m_Movers[n / 2].Enabled = false;
                    break;
                case 130:
                    rig.Tape.m_Movers[n / 2].Enabled = true;
                    break;
                case 150:
                    rig.Tape.m_Followers[(3 * n) / 4].Node.SetActive(false);
                    break;
                case 190:
                    rig.Tape.m_Followers[(3 * n) / 4].Node.SetActive(true);
                    break;
                case 210:
                    followParent.Position = new Vec3(0.1f, 0.2f, 0f);
                    followParent.Rotation = Quat.Euler(0f, 10f, 3f);
                    break;
                case 240:
                    Node extra = rig.Engine.CreateNode("Extra follower", followParent);
                    var follow = extra.AddComponent<Reel.Piece.Tape.FollowTransform>();
                    follow.m_TransformToFollow = rig.Tape.m_Followers[n - 1].Node;
                    follow.m_Space = CoordSpace.World;
                    follow.m_ToSpace = CoordSpace.World;
                    follow.m_Smoothing = 0f;
                    follow.m_UpdateFacing = true;
                    break;
            }

            if (rewire)
            {
                Rewire(rig, frame, n, () => seen, v => seen = v);
            }

            rig.Engine.Step(TapeRig.Dt * (0.75f + 0.5f * random.NextSingle()));
            h = (h ^ State(rig.Tape)) * Prime;
        }

        return (h ^ seen) * Prime;
    }

    private static void Rewire(TapeRig rig, int frame, int n, Func<ulong> getSeen, Action<ulong> setSeen)
    {
        Reel.Piece.Tape.Tape tape = rig.Tape;
        Node follower(int i) => tape.m_Followers[i].Node;
        Node mover(int i) => tape.m_Movers[i].Node;
        Reel.Piece.Tape.FollowTransform follow(int i) => follower(i).GetComponent<Reel.Piece.Tape.FollowTransform>()!;
        switch (frame)
        {
            case 20:
                mover(n / 5 + 3).SetParent(mover(n / 5));
                break;
            case 30:
                mover(2).SetParent(follower(0));
                break;
            case 45:
                mover(n / 5 + 3).SetParent(mover(0).Parent);
                break;
            case 50:
                mover(2).SetParent(mover(0).Parent);
                break;
            case 60:
                tape.m_Followers[0].Enabled = false;
                break;
            case 66:
                tape.m_Followers[0].Enabled = true;
                break;
            case 72:
                follow(1).Enabled = false;
                break;
            case 78:
                follow(1).Enabled = true;
                break;
            case 100:
                tape.Enabled = false;
                break;
            case 104:
                tape.Enabled = true;
                break;
            case 160:
                follower(n / 3).SetParent(tape.Node);
                break;
            case 175:
                follower(n / 3).SetParent(follower(0).Parent);
                break;
            case 200:
                tape.m_Movers[n / 4].m_Transform = follower(n / 4 + 2);
                tape.m_Followers[n / 6].m_Tform = follower(n / 6 + 1);
                follow(n / 7).m_Space = CoordSpace.Local;
                break;
            case 230:
                tape.m_Movers[n / 4].m_Transform = follower(n / 4);
                tape.m_Followers[n / 6].m_Tform = follower(n / 6);
                follow(n / 7).m_Space = CoordSpace.World;
                break;
            case 250:
                follower(n / 2).AddComponent<Probe>().OnUpdate = () =>
                {
                    ulong seen = getSeen();
                    for (int i = 0; i < n; i += 13)
                    {
                        seen = Mix(Mix(seen, follower(i).Position), mover(i).Rotation);
                    }

                    setSeen(seen);
                };
                break;
        }
    }

    [Theory]
    [InlineData(80, 300, false, 0x0933EA64C2B183F0UL)]
    [InlineData(800, 300, false, 0xCB62180604428EFAUL)]
    [InlineData(80, 300, true, 0xCDF42B4D1D69FED1UL)]
    [InlineData(800, 300, true, 0xE47ECE2B81576C82UL)]
    public void Every_bit_of_a_disturbed_tape_is_as_before(int followers, int frames, bool rewire, ulong expected)
    {
        ulong h = DisturbedRun(followers, frames, rewire);
        output.WriteLine($"disturbed N = {followers}, {frames} frames, rewired {rewire}: 0x{h:X16}");
        Assert.Equal($"0x{expected:X16}", $"0x{h:X16}");
    }

    [Theory]
    [InlineData(80, 400, false, 0xAC0D3B6DD1FAD5B0UL)]
    [InlineData(800, 300, false, 0x0569BBF0122EA05DUL)]
    [InlineData(80, 300, true, 0xCA30B276890DEE25UL)]
    [InlineData(800, 300, true, 0x96DB394FE15A72B3UL)]
    public void Every_bit_of_the_running_tape_is_as_before(int followers, int frames, bool rewire, ulong expected)
    {
        ulong h = Run(followers, frames, rewire);
        output.WriteLine($"N = {followers}, {frames} frames, rewired {rewire}: 0x{h:X16}");
        Assert.Equal($"0x{expected:X16}", $"0x{h:X16}");
    }

    /// <summary>Runs a callback in its late hook.</summary>
    private sealed class LateProbe : Component
    {
        public Action? OnLate { get; set; }

        protected override void LateUpdate() => OnLate?.Invoke();
    }
}
