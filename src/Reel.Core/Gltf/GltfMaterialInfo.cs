using System.Numerics;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Reel.Core;

/// <summary>
/// What the engine keeps of a glTF material: base colour and its texture (with the texture coordinate set it
/// reads), emissive colour and texture, normal texture and its scale, alpha mode and cutoff, sides, unlit.
/// </summary>
public sealed record GltfMaterialInfo(Vector4 BaseColour, Vector3 Emissive, AlphaMode Alpha, bool DoubleSided, bool Unlit)
{
    /// <summary>"_EmissionColor": the glow added on top of the lit colour.</summary>
    public const string EmissionColour = "_EmissionColor";

    /// <summary>"_EmissionMap": a texture the glow is multiplied by, when "_EmissionMapOn" is 1.</summary>
    public const string EmissionMap = "_EmissionMap";

    /// <summary>"_EmissionMapOn": 1 where the material has an emissive texture, so the shader samples "_EmissionMap".</summary>
    public const string EmissionMapOn = "_EmissionMapOn";

    /// <summary>"_BumpMap": a tangent-space normal texture, bending the surface by "_BumpScale" (0: none).</summary>
    public const string NormalMap = "_BumpMap";

    /// <summary>"_BumpScale": how strongly "_BumpMap" bends the surface, glTF's normal-texture scale (1 as authored).</summary>
    public const string NormalScale = "_BumpScale";

    /// <summary>"_Cutoff": fragments whose alpha is below it are not drawn and the rest are opaque (0: off).</summary>
    public const string Cutoff = "_Cutoff";

    /// <summary>The base colour texture, multiplied by <see cref="GltfMaterialInfo.BaseColour"/>; null for none.</summary>
    public Texture? BaseTexture { get; init; }

    /// <summary>Which of the mesh's texture coordinate sets (TEXCOORD_n) the base colour texture reads.</summary>
    public int BaseTexCoord { get; init; }

    /// <summary>The emissive texture, multiplied by <see cref="GltfMaterialInfo.Emissive"/>; null for none. Unlit materials leave it out.</summary>
    public Texture? EmissiveTexture { get; init; }

    /// <summary>The tangent-space normal texture; null for none. Unlit materials leave it out.</summary>
    public Texture? NormalTexture { get; init; }

    /// <summary>The normal texture's scale as the file gives it, 1 when it gives none.</summary>
    public float NormalTextureScale { get; init; } = 1f;

    /// <summary>The alpha below which a masked material is cut away (glTF's default 0.5).</summary>
    public float AlphaCutoff { get; init; } = 0.5f;

    internal static GltfMaterialInfo From(GltfMaterial m, GltfTextures textures)
    {
        MaterialChannel? baseChannel = m.FindChannel("BaseColor");
        MaterialChannel? emissiveChannel = m.FindChannel("Emissive");
        MaterialChannel? normalChannel = m.FindChannel("Normal");
        Vector4 baseColour = baseChannel is { } b ? b.Color : Vector4.One;
        Vector3 emissive = Vector3.Zero;
        if (emissiveChannel is { } e)
        {
            // The emissive strength extension scales the colour past 1.
            float strength = e.Parameters.FirstOrDefault(p => p.Name == "EmissiveStrength") is { } s && s.Value is float f ? f : 1f;
            emissive = new Vector3(e.Color.X, e.Color.Y, e.Color.Z) * strength;
        }

        Texture? emissiveTexture = textures.Get(emissiveChannel);
        return new GltfMaterialInfo(baseColour, emissive, m.Alpha, m.DoubleSided, m.Unlit)
        {
            BaseTexture = textures.Get(baseChannel),
            BaseTexCoord = baseChannel?.Texture is not null ? baseChannel.Value.TextureCoordinate : 0,
            EmissiveTexture = emissiveTexture,
            NormalTexture = textures.Get(normalChannel),
            NormalTextureScale = normalChannel is { } n && n.Parameters.FirstOrDefault(p => p.Name == "NormalScale") is { } ns && ns.Value is float scale ? scale : 1f,
            AlphaCutoff = m.AlphaCutoff,
        };
    }

    /// <summary>
    /// The engine material on the shipped shaders: "lit" with "_Color" and "_MainTex" the base colour and its
    /// texture, the emissive colour and texture as "_EmissionColor" and "_EmissionMap", the normal texture as
    /// "_BumpMap"; an unlit material on "unlit". A blended material is transparent (drawn in the transparent
    /// queue, back to front); a masked one stays opaque and cuts away what is below its cutoff ("_Cutoff");
    /// a double-sided one culls nothing.
    /// </summary>
    public Material ToMaterial(string name, Shader? lit, Shader? unlit)
    {
        Shader shader = (Unlit ? unlit : lit) ?? lit ?? unlit ?? Material.DefaultShader;
        var material = new Material(name, shader);
        material.SetColor(Material.MainColour, new Rgba(BaseColour.X, BaseColour.Y, BaseColour.Z, BaseColour.W));
        if (BaseTexture is not null)
        {
            material.SetTexture(Material.MainTexture, BaseTexture);
        }

        if (!Unlit && (Emissive != Vector3.Zero || EmissiveTexture is not null))
        {
            material.SetColor(EmissionColour, new Rgba(Emissive.X, Emissive.Y, Emissive.Z, 1f));
            if (EmissiveTexture is not null)
            {
                material.SetTexture(EmissionMap, EmissiveTexture);
                material.SetFloat(EmissionMapOn, 1f);
            }
        }

        if (!Unlit && NormalTexture is not null)
        {
            material.SetTexture(NormalMap, NormalTexture);
            material.SetFloat(NormalScale, NormalTextureScale);
        }

        if (Alpha == AlphaMode.MASK)
        {
            // A cutoff of 0 would switch the test off; the smallest alpha above 0 keeps it on.
            material.SetFloat(Cutoff, MathF.Max(AlphaCutoff, 1e-4f));
        }
        else if (Alpha == AlphaMode.BLEND)
        {
            material.Transparent = true;
        }

        if (DoubleSided)
        {
            material.DoubleSided = true;
        }

        return material;
    }
}
