namespace Reel.Desktop.Rendering.Post;

/// <summary>The post chain's tuning; the defaults are what the shipped piece is graded for.</summary>
internal sealed record PostSettings
{
    /// <summary>Brightness (largest channel, 0..1 and above) where bloom begins in full.</summary>
    public float BloomThreshold { get; init; } = 0.7f;

    /// <summary>How far below the threshold bloom fades in.</summary>
    public float BloomKnee { get; init; } = 0.25f;

    /// <summary>How much of the blurred light is added back.</summary>
    public float BloomStrength { get; init; } = 2.2f;

    /// <summary>Below this value tone mapping leaves a channel as authored; above it a soft shoulder rolls off to white.</summary>
    public float ToneKnee { get; init; } = 0.7f;

    /// <summary>Noise of about one 8-bit step before the picture is written, so dark gradients do not band.</summary>
    public bool Dither { get; init; } = true;

    /// <summary>Draw the scene into a multisampled target where the driver has one.</summary>
    public bool Multisample { get; init; } = true;

    /// <summary>Run the luma edge filter even over a multisampled picture.</summary>
    public bool EdgeFilter { get; init; }
}
