/*
 * Checks the text and rows of the console's information pages. Some tests call the static
 * formatting helpers directly, others initialise or refresh a page and read its Rows without
 * drawing it. The load page test works on the static Developer timings, so it has to clean up
 * after itself.
 */
using System.Diagnostics;
using Engine;
using Ombrel.Console;
using TestSupport;

namespace Kelvo.Tests.DebugConsole;

[Collection(EngineCollection.Name)]
public sealed class InfoWindowTests
{
    /// <summary>
    /// The first two rows are named constants with their own text; another value, such as 30, is
    /// written as the bare number.
    /// </summary>
    [Theory]
    [InlineData(SleepTimeout.NeverSleep, "永不休眠")]
    [InlineData(SleepTimeout.SystemSetting, "系统设置")]
    [InlineData(30, "30")]
    public void TheSleepTimeoutReadsAsTheSystemsSettingNeverOrSeconds(int timeout, string text) =>
        Assert.Equal(text, ScreenInfoWindow.SleepTimeoutText(timeout));

    /// <summary>
    /// The level holds major and minor as two digits, so 45 reads as 4.5.
    /// </summary>
    [Theory]
    [InlineData(45, "Shader Model 4.5")]
    [InlineData(50, "Shader Model 5.0")]
    public void TheShaderLevelReadsAsAShaderModel(int level, string text) => Assert.Equal(text, GraphicsInfoWindow.ShaderLevelText(level));

    [Fact]
    public void AnOpenGl33ContextHasItsFeaturesAndNoComputeShaders()
    {
        // OpenGL 3.3 maps to shader level 40 and has no compute shaders; 4.6 maps to 50 below.
        var info = GraphicsDeviceInfo.ForOpenGl(3, 3, "Mesa", "llvmpipe", "3.3 (Core Profile) Mesa", 16384, 8, 0, sparseTextures: false);
        Assert.Equal(("OpenGLCore", 40, 16384, 8), (info.DeviceType, info.ShaderLevel, info.MaxTextureSize, info.RenderTargetCount));
        Assert.True(info.SupportsInstancing && info.Supports3DTextures && info.SupportsRenderToCubemap);
        Assert.False(info.SupportsComputeShaders || info.SupportsSparseTextures);
        Assert.Equal(50, GraphicsDeviceInfo.ForOpenGl(4, 6, "NVIDIA Corporation", "GeForce", "4.6", 32768, 8, 8192, true).ShaderLevel);
        // 0x10DE is NVIDIA's PCI vendor id, which has to be worked out from the vendor string, as
        // no id is passed in.
        Assert.Equal(0x10DE, GraphicsDeviceInfo.ForOpenGl(4, 6, "NVIDIA Corporation", "GeForce", "4.6", 32768, 8, 8192, true).VendorId);
    }

    [Fact]
    public void InfoPagesWriteBooleansAsTrueAndFalse()
    {
        var screen = new ScreenInfoWindow();
        screen.Initialize([]);
        // ToDictionary throws on a repeated key, so this also requires each row title to be
        // unique.
        var rows = screen.Rows.ToDictionary(r => r.Title, r => r.Value);
        Assert.Equal("False", rows["锁定光标"]);
        Assert.Equal("True", rows["显示光标"]);
        Assert.Matches(@"^\d+ x \d+ @ \d+Hz$", rows["当前分辨率"]);
        Assert.Equal(12, rows.Count);

        var system = new SystemInfoWindow();
        system.Initialize([]);
        Assert.Equal(SystemInfo.ProcessorCount.ToString(), system.Rows.Single(r => r.Title == "处理器数量:").Value);
        Assert.EndsWith(" MB", system.Rows.Single(r => r.Title == "内存大小:").Value);
    }

    [Fact]
    public void TheLoadPagesListNothingUntilTimingsAreRecordedAndThenTheirMilliseconds()
    {
        Developer.Reset();
        var bundles = new BundleLoadWindow();
        bundles.Refresh();
        Assert.Empty(bundles.Rows);

        // A random name keeps the entry apart from any other in the shared dictionary.
        string name = "bundle-" + Guid.NewGuid().ToString("N");
        // The stopwatch is never started, so its elapsed time is zero and the row reads "0".
        Developer.LoadBundleDic[name] = new Stopwatch();
        try
        {
            // Rows are rebuilt on Refresh, so the new entry needs a second call to appear.
            bundles.Refresh();
            Assert.Contains((name, "0"), bundles.Rows);
            var assets = new AssetLoadWindow();
            assets.Refresh();
            // Bundle and asset timings are kept apart: a bundle entry must not show on the asset
            // page.
            Assert.DoesNotContain(assets.Rows, r => r.Name == name);
        }
        finally
        {
            // Runs even when an assert fails, so the entry does not stay in the static dictionary
            // for later tests.
            Developer.LoadBundleDic.Remove(name);
        }
    }
}
