/*
 * Supplies the heading and rows of the graphics page, while the base class decides when they are
 * read and draws them. Initialize and OnEnter reach ReadRows through Refresh, which stores the
 * result as an array, so the texts stay as they were until the next refresh. Numbers are formatted
 * with the invariant culture.
 */
using System.Globalization;
using Engine;

namespace Ombrel.Console;

/// <summary>The graphics device as its driver reports it: identity, version, memory, limits and features.</summary>
public sealed class GraphicsInfoWindow : InfoWindow
{
    protected override string Heading => "<b>显卡信息</b>";

    /// <summary>"Shader Model 4.5" for level 45.</summary>
    public static string ShaderLevelText(int level) => string.Format(CultureInfo.InvariantCulture, "Shader Model {0}.{1}", level / 10, level % 10);

    /// <summary>
    /// Runs on each refresh, not on each draw, so formatting all these strings here adds nothing to
    /// a frame that only paints the page. The order of the entries is the order on screen.
    /// </summary>
    protected override IEnumerable<(string Title, string Value)> ReadRows()
    {
        var g = SystemInfo.Graphics;
        // The list is built in full before returning, so all values come from the one reading held
        // in g.
        return
        [
            ("显卡ID:", g.DeviceId.ToString(CultureInfo.InvariantCulture)),
            ("显卡名称:", g.Name),
            ("显卡供应唯一ID:", g.VendorId.ToString(CultureInfo.InvariantCulture)),
            ("显卡供应商:", g.Vendor),
            ("显卡型号:", g.DeviceType),
            ("显卡版本号:", g.Version),
            ("显存大小:", string.Format(CultureInfo.InvariantCulture, "{0} MB", g.MemorySize)),
            ("支持多线程渲染:", Bool(g.MultiThreaded)),
            ("支持Shader级别:", ShaderLevelText(g.ShaderLevel)),
            ("NPOT支持:", g.NpotSupport),
            ("最大贴图大小:", g.MaxTextureSize.ToString(CultureInfo.InvariantCulture)),
            ("支持复制贴图:", g.CopyTextureSupport),
            ("支持渲染目标数量:", g.RenderTargetCount.ToString(CultureInfo.InvariantCulture)),
            ("支持稀疏纹理:", Bool(g.SupportsSparseTextures)),
            ("支持3D贴图:", Bool(g.Supports3DTextures)),
            ("支持2D贴图组:", Bool(g.Supports2DArrayTextures)),
            ("支持阴影:", Bool(g.SupportsShadows)),
            ("支持阴影深度:", Bool(g.SupportsRawShadowDepthSampling)),
            ("支持渲染到立方图:", Bool(g.SupportsRenderToCubemap)),
            ("支持电脑着色:", Bool(g.SupportsComputeShaders)),
            ("支持实例:", Bool(g.SupportsInstancing)),
            ("支持离屏特效:", Bool(g.SupportsImageEffects)),
            ("支持运动向量:", Bool(g.SupportsMotionVectors)),
        ];
    }
}
