/*
 * Covers how the application configuration sizes the canvas, lays out the safe area and applies
 * its switches. SafeAreaPadTests checks the band arithmetic as a plain function, without an
 * engine. AppConfigTests goes through Boot, which opens a framework on a fake window of the wanted
 * size, builds a scaled canvas and runs Init on it. One test opens its own scope instead, because
 * it only needs InitConfig and the stored preferences.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Kelvo.Tests.Core;

public sealed class SafeAreaPadTests
{
    /// <summary>
    /// A band is its inset's share of the screen height, scaled to the canvas and truncated. In the
    /// second row the top inset is 2436 - 102 - 2202 = 132, and 132 / 2436 * 1385.81 = 75.09 gives
    /// 75. At a ratio of 2.222 a band is at least 14: the fourth row's top inset of 12 would give
    /// only 7. At 2.1 there is no such minimum.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1.778f, 0f, 1920f, 1137.78f, 0, 0)]
    [InlineData(2436f, 2.165f, 102f, 2202f, 1385.81f, 75, 58)]
    [InlineData(2400f, 2.222f, 0f, 2400f, 1422.22f, 14, 14)]
    [InlineData(2400f, 2.222f, 120f, 2268f, 1422.22f, 14, 71)]
    [InlineData(2400f, 2.1f, 0f, 2400f, 1422.22f, 0, 0)]
    public void BandsAreTruncatedFractionsOfTheSameCanvasHeight(float screenHeight, float ratio, float safeY, float safeHeight, float canvasHeight, int top, int bottom)
    {
        var pads = AppConfig.SafeAreaPads(new Rect(0, safeY, 1080, safeHeight), screenHeight, ratio, canvasHeight);
        Assert.Equal((top, bottom), pads);
    }
}

[Collection(EngineCollection.Name)]
public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// Filled by Boot, so it stays null in the test that opens its own scope.
    /// </summary>
    private FrameworkScope? m_Scope;

    public void Dispose()
    {
        // The configuration instance outlives the test; leave it left-to-right for the tests after.
        AppConfig.SetRtl(false);
        m_Scope?.Dispose();
    }

    /// <summary>
    /// The safe area has to be set before Init, because the layout is computed from it there; a
    /// later change needs another SetSystemInfo call. Boot without a safe area leaves the engine's
    /// own value in place.
    /// </summary>
    private AppConfig Boot(int width, int height, Rect? safeArea = null, ConfigData? data = null)
    {
        m_Scope = new FrameworkScope(backend: FakeWindow.Backend(new FakeWindow(width, height)));
        m_Scope.Step();
        if (safeArea != null)
            Screen.SafeArea = safeArea.Value;
        var canvas = SceneObject.CreateUI("MainCanvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 1386);
        var config = new AppConfig { MainUI = canvas, configData = data ?? new ConfigData() };
        config.Init();
        return config;
    }

    /// <summary>
    /// Narrow screens keep the reference width: 1125 x 2436 gives 640 * 2436 / 1125 = 1385.81, less
    /// bands of 75 and 58, so 1252.81. Below a ratio of 1.7 the reference height is kept instead:
    /// 1536 x 2048 gives 1386 high and 1386 * 1536 / 2048 = 1039.5 wide.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, int, int> Screens => new()
    {
        // width, height, safe y, safe height, canvas width, canvas height after the bands, top band, bottom band
        { 1080, 1920, 0, 1920, 640f, 1137.78f, 0, 0 },
        { 1536, 2048, 0, 2048, 1039.5f, 1386f, 0, 0 },
        { 1125, 2436, 102, 2202, 640f, 1252.81f, 75, 58 },
        { 1080, 2400, 0, 2400, 640f, 1394.22f, 14, 14 },
        { 1536, 2048, 64, 1920, 1039.5f, 1300f, 43, 43 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheCanvasIsSizedAndTheSafeAreaLaidOut(int width, int height, float safeY, float safeHeight, float canvasWidth, float canvasHeight, int top, int bottom)
    {
        var config = Boot(width, height, new Rect(0, safeY, width, safeHeight));
        Assert.Equal(height / (float)width, config.ScreenRatio, 4);
        Assert.Equal(canvasWidth, config.CanvasWidth, 1);
        Assert.Equal(canvasHeight, config.CanvasHeight, 1);
        Assert.Equal(config.ScreenRatio < 1.7f ? 1f : 0f, config.MainUI!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);

        var root = Assert.IsType<RectTransform>(config.MainUIRoot);
        Assert.Equal("MainRoot", root.SceneObject.Name);
        Assert.Equal(new Vector2(0, bottom), root.OffsetMin);
        // The upper offset is negative because it pulls the root's top edge down from its anchor
        // by the height of the band.
        Assert.Equal(new Vector2(0, -top), root.OffsetMax);
        var pads = Pads(config);
        Assert.Equal(2, pads.Length);
        Assert.Equal(new Vector2(0, 1), pads[0].AnchorMin);
        Assert.Equal(top, pads[0].SizeDelta.Y);
        Assert.Equal(new Vector2(1, 0), pads[1].AnchorMax);
        Assert.Equal(bottom, pads[1].SizeDelta.Y);
    }

    [Fact]
    public void LayingOutAgainUpdatesTheSameObjects()
    {
        var config = Boot(1080, 2400);
        var root = config.MainUIRoot;
        Screen.SafeArea = new Rect(0, 120, 1080, 2160);
        config.SetSystemInfo();
        Assert.Same(root, config.MainUIRoot);
        Assert.Single(config.MainUI!.Transform.Children, c => c.SceneObject.Name == "MainRoot");
        var pads = Pads(config);
        Assert.Equal(2, pads.Length);
        // Both insets are 120 pixels, as 2400 - 120 - 2160 = 120 is left at the top, and 120 /
        // 2400 * 1422.22 = 71.1 truncates to 71.
        Assert.Equal(new[] { 71f, 71f }, pads.Select(p => p.SizeDelta.Y));
        Assert.All(pads, p =>
        {
            var image = Assert.Single(p.SceneObject.GetComponents<Image>());
            Assert.True(image.RaycastTarget);
            Assert.Equal((Color)new Color32(26, 26, 26, 255), image.Color);
        });
    }

    [Fact]
    public void ADevelopCheatTurnsAReleaseBuildIntoADevelopmentRun()
    {
        var release = new ConfigData { develop = false, portalUrl = "http://release", portalUrl_develop = "http://develop", version = "1.2.3" };
        KelvoFrame.Reset();
        using (var scope = new FrameworkScope())
        {
            // The preference is written before each InitConfig, which reads it. Both
            // configurations have develop = false, so it is the preference that switches the
            // second one to the development address and turns its version update off.
            PlayerPrefsHelper.SetBool("DEVELOP_CHEAT", false);
            var plain = new AppConfig { configData = release };
            plain.InitConfig();
            Assert.True(plain.IsVersionUpdate);
            Assert.Equal("http://release", plain.PortalUrl);

            PlayerPrefsHelper.SetBool("DEVELOP_CHEAT", true);
            var cheat = new AppConfig { configData = new ConfigData { develop = false, portalUrl = "http://release", portalUrl_develop = "http://develop" } };
            cheat.InitConfig();
            Assert.True(cheat.IsDevelop);
            Assert.True(cheat.ShowErrorPanel);
            Assert.False(cheat.IsVersionUpdate);
            Assert.Equal("http://develop", cheat.PortalUrl);
        }
    }

    [Fact]
    public void InitConfigCopiesTheSwitches()
    {
        var config = Boot(540, 960, data: new ConfigData { logEnable = false, ombrel = false, develop = true, version = "9.9" });
        Assert.Equal(KDebug.Level.DISABLE, KDebug.LogLevel);
        Assert.False(config.IsConsole);
        Assert.True(config.AssetBundleEnable);
        // The switch is also copied to the static KelvoConfig, so both places have to agree.
        Assert.True(KelvoConfig.AssetBundleEnable);
        Assert.Equal("9.9", config.Version);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Same(config, AppConfig.Instance);
        // SetRtl changes static state that the controls read through KelvoUI.IsRtlAction, which is
        // why Dispose sets it back.
        AppConfig.SetRtl(true);
        Assert.True(Kelvo.UI.KelvoUI.IsRtlAction!());
        Assert.Equal(2 * AppConfig.ProcessorCount, AppConfig.NormalThreadCount);
    }

    /// <summary>
    /// Returns the bands in child order; the layout test relies on the top band coming first and
    /// the bottom one second.
    /// </summary>
    private static RectTransform[] Pads(AppConfig config) =>
        config.MainUI!.Transform.Children.Where(c => c.SceneObject.Name == "_notchPad").Select(c => (RectTransform)c).ToArray();
}
