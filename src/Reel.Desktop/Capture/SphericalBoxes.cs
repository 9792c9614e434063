using System.Buffers.Binary;
using System.Text;

namespace Reel.Desktop.Capture;

/// <summary>
/// The metadata boxes that tell players a video is spherical and its sound ambisonic: "st3d" (the stereo
/// layout), "sv3d" (a header naming the writer, then "proj" holding the pose "prhd" and the equirectangular
/// bounds "equi") in the video's sample entry, and "SA3D" (first-order ambisonics, ACN channel order, SN3D
/// weights) in the sound's. Every field is big-endian.
/// </summary>
internal static class SphericalBoxes
{
    /// <summary>What the "svhd" box names as the metadata's source.</summary>
    public const string Source = "Reel capture";

    /// <summary>"st3d": 0 mono, 1 top-bottom (left eye on top), 2 left-right.</summary>
    public static byte[] Stereo(byte mode) => FullBox("st3d", new[] { mode });

    /// <summary>"sv3d" for an equirectangular frame covering the whole sphere, seen with no pose offset.</summary>
    public static byte[] SphericalEquirect()
    {
        byte[] header = FullBox("svhd", Encoding.UTF8.GetBytes(Source + "\0"));
        // Yaw, pitch and roll (16.16 fixed-point degrees), all zero: the frame's centre is straight ahead.
        byte[] pose = FullBox("prhd", new byte[12]);
        // Bounds cropped from the top, bottom, left and right (0.32 fixed point): none.
        byte[] equi = FullBox("equi", new byte[16]);
        byte[] proj = Box("proj", Concat(pose, equi));
        return Box("sv3d", Concat(header, proj));
    }

    /// <summary>"SA3D" for first-order periphonic ambisonics, ACN order, SN3D weights, channels 0..3 as they stand.</summary>
    public static byte[] Ambisonic(int channels = 4)
    {
        var body = new byte[1 + 1 + 4 + 1 + 1 + 4 + 4 * channels];
        body[0] = 0; // version
        body[1] = 0; // periphonic
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(2), 1); // order
        body[6] = 0; // ACN channel order
        body[7] = 0; // SN3D normalisation
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(8), (uint)channels);
        for (int i = 0; i < channels; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(12 + 4 * i), (uint)i);
        }

        return Box("SA3D", body);
    }

    /// <summary>A box: its size (header included), its four-letter type, then <paramref name="body"/>.</summary>
    public static byte[] Box(string type, ReadOnlySpan<byte> body)
    {
        var box = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        Encoding.ASCII.GetBytes(type, box.AsSpan(4, 4));
        body.CopyTo(box.AsSpan(8));
        return box;
    }

    // A full box: a box whose body starts with a version byte and three flag bytes, all zero here.
    private static byte[] FullBox(string type, ReadOnlySpan<byte> body)
    {
        var full = new byte[4 + body.Length];
        body.CopyTo(full.AsSpan(4));
        return Box(type, full);
    }

    private static byte[] Concat(byte[] a, byte[] b)
    {
        var all = new byte[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }
}
