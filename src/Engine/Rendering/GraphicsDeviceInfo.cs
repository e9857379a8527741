namespace Engine;

/// <summary>
/// What the graphics device is and can do, as its driver reports it: identity, API and version, limits,
/// and the features its API version offers. A device without a driver (headless, recording) reports
/// its name and nothing else.
/// </summary>
public sealed record GraphicsDeviceInfo
{
    public int DeviceId { get; init; }

    public string Name { get; init; } = string.Empty;

    public int VendorId { get; init; }

    public string Vendor { get; init; } = string.Empty;

    /// <summary>The API the device draws with ("OpenGLCore", "Null").</summary>
    public string DeviceType { get; init; } = "Null";

    public string Version { get; init; } = string.Empty;

    /// <summary>Video memory in MB where the driver tells it, else 0.</summary>
    public int MemorySize { get; init; }

    /// <summary>Whether the device renders on a thread of its own (never here: the main thread draws).</summary>
    public bool MultiThreaded { get; init; }

    /// <summary>The shader model times ten (45 is 4.5).</summary>
    public int ShaderLevel { get; init; }

    /// <summary>Support for textures whose sides are not powers of two: "Full", "Restricted" or "None".</summary>
    public string NpotSupport { get; init; } = "None";

    public int MaxTextureSize { get; init; }

    /// <summary>How textures can be copied on the device: "Copy" (image copies) or "None".</summary>
    public string CopyTextureSupport { get; init; } = "None";

    /// <summary>How many colour targets one draw can write.</summary>
    public int RenderTargetCount { get; init; }

    public bool SupportsSparseTextures { get; init; }
    public bool Supports3DTextures { get; init; }
    public bool Supports2DArrayTextures { get; init; }
    public bool SupportsShadows { get; init; }
    public bool SupportsRawShadowDepthSampling { get; init; }
    public bool SupportsRenderToCubemap { get; init; }
    public bool SupportsComputeShaders { get; init; }
    public bool SupportsInstancing { get; init; }
    public bool SupportsImageEffects { get; init; }
    public bool SupportsMotionVectors { get; init; }

    /// <summary>A device known only by its name.</summary>
    public static GraphicsDeviceInfo Unknown(string name) => new() { Name = name };

    /// <summary>
    /// The feature set of an OpenGL core context of version <paramref name="major"/>.<paramref name="minor"/>,
    /// with the limits and extensions the context reported.
    /// </summary>
    public static GraphicsDeviceInfo ForOpenGl(int major, int minor, string vendor, string renderer, string version,
        int maxTextureSize, int renderTargets, int memoryMb, bool sparseTextures)
    {
        int level = major * 10 + minor;
        return new GraphicsDeviceInfo
        {
            Name = renderer,
            Vendor = vendor,
            VendorId = VendorIdOf(vendor),
            DeviceType = "OpenGLCore",
            Version = "OpenGL " + version,
            MemorySize = memoryMb,
            ShaderLevel = level >= 43 ? 50 : level >= 40 ? 46 : level >= 32 ? 40 : 30,
            NpotSupport = level >= 20 ? "Full" : "Restricted",
            MaxTextureSize = maxTextureSize,
            CopyTextureSupport = level >= 43 ? "Copy" : "None",
            RenderTargetCount = renderTargets,
            SupportsSparseTextures = sparseTextures,
            Supports3DTextures = level >= 30,
            Supports2DArrayTextures = level >= 30,
            SupportsShadows = level >= 30,
            SupportsRawShadowDepthSampling = level >= 30,
            SupportsRenderToCubemap = level >= 30,
            SupportsComputeShaders = level >= 43,
            SupportsInstancing = level >= 33,
            SupportsImageEffects = true,
            SupportsMotionVectors = level >= 30,
        };
    }

    /// <summary>The PCI vendor id of the well-known vendors named in a GL vendor string, else 0.</summary>
    private static int VendorIdOf(string vendor)
    {
        string name = vendor.ToLowerInvariant();
        if (name.Contains("nvidia", StringComparison.Ordinal))
            return 0x10DE;
        if (name.Contains("amd", StringComparison.Ordinal) || name.Contains("ati ", StringComparison.Ordinal))
            return 0x1002;
        if (name.Contains("intel", StringComparison.Ordinal))
            return 0x8086;
        return 0;
    }
}
