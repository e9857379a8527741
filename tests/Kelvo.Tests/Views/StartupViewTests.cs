/*
 * Opens the startup views one at a time, without the version flow, and works their buttons and
 * background masks directly. The scope steps frames or runs a stretch of time, and it records
 * native requests, which is how a test sees that a page or a restart was asked for. The tests fix
 * the rules the flow relies on: how the bar moves, which pop-ups stay open after their confirm,
 * that a view closes before its callback, and that repair asks first.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Kelvo.Network;
using Kelvo.UI;
using TestSupport;
using Version;

namespace Kelvo.Tests.Views;

[Collection(EngineCollection.Name)]
public sealed class StartupViewTests : IDisposable
{
    private readonly ViewScope m_Scope = new();

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// Reads the fill and the icon position together, because the icon has to sit at fill times the
    /// bar width: 0.6 of 500 is 300.
    /// </summary>
    private static (float Fill, float IconX) Bar(VersionView view) =>
        (view.GetHierarchy<KImage>("ImgProgress")!.fillAmount, view.GetHierarchy<KImage>("ImgProgressIcon")!.RectTransform.AnchoredPosition.X);

    [Fact]
    public void ProgressAnimatesForwardOverAFifthOfASecondAndJumpsBack()
    {
        var view = ViewScope.Views.OpenView<VersionView>();
        Assert.Equal(ViewScope.BAR_WIDTH, view.MaxProgressWidth);
        view.SetProgress(0.6f);
        // Halfway through the 0.2 second animation only a loose range is checked, so the test
        // doesn't depend on the easing curve. The next 0.15 seconds take it past the end, where
        // the values must be exact.
        m_Scope.Run(0.1f);
        var (fill, x) = Bar(view);
        Assert.InRange(fill, 0.05f, 0.55f);
        Assert.InRange(x, 0.05f * ViewScope.BAR_WIDTH, 0.55f * ViewScope.BAR_WIDTH);
        m_Scope.Run(0.15f);
        Assert.Equal((0.6f, 300f), Bar(view));

        // A lower value applies at once, with no frame run. The second check, after 0.1 seconds,
        // shows that no earlier animation is still pulling the bar.
        view.SetProgress(0.3f);
        Assert.Equal((0.3f, 150f), Bar(view));
        m_Scope.Run(0.1f);
        Assert.Equal((0.3f, 150f), Bar(view));

        view.SetProgress(0.6f);
        m_Scope.Run(0.1f);
        // The lower bound lies above 0.3, so the animation must start from the current position
        // and not from zero.
        Assert.InRange(Bar(view).Fill, 0.35f, 0.55f);
        m_Scope.Run(0.15f);
        Assert.Equal(0.6f, Bar(view).Fill, 4);
        // Progress is held to at most 1, so 7 fills the bar and puts the icon at the full 500.
        view.SetProgress(7f);
        m_Scope.Run(0.3f);
        Assert.Equal((1f, 500f), Bar(view));
        Assert.Equal(1f, view.Progress);
    }

    [Fact]
    public void TheLoadingViewShowsItsVersionHidesWhatTheFlowDoesNotUseAndItsButtonsWork()
    {
        var view = ViewScope.Views.OpenView<VersionView>();
        Assert.Equal("Version:1.0.3 (42)", view.GetHierarchy<KText>("TxtVersion")!.text);
        Assert.All(VersionView.HIDDEN_WIDGETS, name => Assert.False(view.GetHierarchy<SceneObject>(name)!.ActiveSelf));
        view.Init();
        Assert.False(view.GetHierarchy<SceneObject>("LoadingNode")!.ActiveSelf);

        ViewScope.Button(view, "BtnService").Press();
        // Single also fails on a second request, so one press must send one request.
        Assert.Equal("OpenUrl", JsonDocument.Parse(m_Scope.Native.Requests.Single()).RootElement.GetProperty("method").GetString());
        ViewScope.Button(view, "BtnFix").Press();
        Assert.NotNull(ViewScope.Views.FindView<RepairView>());
        ViewScope.Button(view, "BtnAge").Press();
        var age = ViewScope.Views.FindView<VersionPopView>()!;
        // The expected texts are label keys with a star, the form a key takes when no text is
        // found, so the test fixes the keys and not the wording.
        Assert.Equal(("*agreement_c_7", "*agreement_c_8", "*build_b_28"), (age.Title, age.Content, age.ConfirmText));
        Assert.True(age.IsCloseShown);
        Assert.False(age.IsCancelShown);
        ViewScope.Button(age, "BtnConfirm").Press();
        Assert.True(age.IsClosed);
    }

    [Fact]
    public void AForceUpdatePopUpStaysOpenAfterItsConfirmAndTheBackgroundDoesNotCloseIt()
    {
        ViewScope.Views.PopForceUpdate();
        var pop = ViewScope.Views.FindView<VersionPopView>()!;
        Assert.False(pop.GetHierarchy<SceneObject>(PopViewBase.BTN_BACK)!.ActiveSelf);
        Assert.False(pop.GetHierarchy<SceneObject>("BtnCancel")!.ActiveSelf);
        ViewScope.Button(pop, "BtnConfirm").Press();
        // The second press shows that the pop-up still works after the first: both reach the
        // native side, which makes two requests.
        ViewScope.Button(pop, "BtnConfirm").Press();
        Assert.False(pop.IsClosed);
        Assert.Equal(2, m_Scope.Native.Requests.Count);
        // Neither a tap on the mask nor the back action may close a forced update, as that would
        // let the player slip past it.
        pop.Mask!.OnPointerClick(new PointerEventData(EventSystem.Current));
        pop.OnBackClick();
        Assert.False(pop.IsClosed);
        // The mask has to be the panel's first child, so that it lies behind the contents and
        // doesn't cover the buttons.
        Assert.Same(pop.Mask.SceneObject.Transform, pop.Panel!.Transform.GetChild(0));
    }

    [Fact]
    public void AnOrdinaryPopUpClosesBeforeItsCallbackAndASecondCloseDoesNothing()
    {
        var pop = ViewScope.Views.OpenView<VersionPopView>();
        bool closedFirst = false;
        // The callback notes whether the pop-up was already closed when it ran, so the flag ends
        // true only if closing came first. A cancel text is passed without a callback, and the
        // cancel button stays hidden.
        pop.Init("t", "c", "ok", "no", () => closedFirst = pop.IsClosed, null, hideClose: false, notClose: false);
        Assert.False(pop.IsCancelShown);
        ViewScope.Button(pop, "BtnConfirm").Press();
        Assert.True(closedFirst);
        // The panel goes away on the step after closing, so the second Close below meets a view
        // without a panel and must still do nothing.
        m_Scope.Step();
        Assert.Null(pop.Panel);
        pop.Close();
        Assert.Empty(ViewScope.Views.Views);
    }

    [Fact]
    public void TheRecommendationRunsItsCallbackOnceOnABackgroundTapAndCloses()
    {
        var recommend = ViewScope.Views.OpenView<VersionRecommendView>();
        int closes = 0;
        recommend.Init(() => closes++);
        recommend.Mask!.OnPointerClick(new PointerEventData(EventSystem.Current));
        // Taps can arrive after the view has closed; neither this one nor the back action may run
        // the callback again, or the flow would be continued twice.
        recommend.Mask.OnPointerClick(new PointerEventData(EventSystem.Current));
        recommend.OnBackClick();
        Assert.Equal(1, closes);
        Assert.True(recommend.IsClosed);
    }

    [Fact]
    public void APopUpOpenedDuringTheVideoIsDrawnBelowIt()
    {
        var video = ViewScope.Views.OpenView<VideoView>();
        var pop = ViewScope.Views.OpenView<VersionPopView>();
        // The pop-up is opened later, yet the video must keep the higher sibling index and the
        // last place in the view list.
        Assert.True(video.Panel!.Transform.GetSiblingIndex() > pop.Panel!.Transform.GetSiblingIndex());
        Assert.Same(video, ViewScope.Views.Views[^1]);
    }

    [Fact]
    public void RepairAsksFirstClearingTheCacheSaysSoAndTheLogButtonUploadsNothing()
    {
        var repair = ViewScope.Views.OpenView<RepairView>();
        Directory.CreateDirectory(KelvoConfig.PATH_DOWNLOAD_TEXTURE);
        File.WriteAllText(Path.Combine(KelvoConfig.PATH_DOWNLOAD_TEXTURE, "old"), "x");

        ViewScope.Button(repair, "BtnUploadLog").Press();
        var log = ViewScope.Views.FindView<VersionPopView>()!;
        Assert.Equal("*login_c_89", log.Content);
        Assert.Empty(m_Scope.Native.Requests);
        // Closed before the next button is pressed, so that FindView returns the new pop-up and
        // not this one.
        log.Close();

        ViewScope.Button(repair, "BtnClearCache").Press();
        Assert.False(File.Exists(Path.Combine(KelvoConfig.PATH_DOWNLOAD_TEXTURE, "old")));
        Assert.Equal("*login_c_88", ViewScope.Views.FindView<VersionPopView>()!.Content);
        ViewScope.Views.FindView<VersionPopView>()!.Close();

        PlayerPrefsHelper.SetString(PlayerPrefsConst.PREFS_BUNDLE, "{\"a\":\"1\"}");
        ViewScope.Button(repair, "BtnRepair").Press();
        var ask = ViewScope.Views.FindView<VersionPopView>()!;
        Assert.Equal("*login_c_90", ask.Content);
        // The record must be untouched while the question is open; only the confirm below blanks
        // it.
        Assert.Equal("{\"a\":\"1\"}", PlayerPrefsHelper.GetString(PlayerPrefsConst.PREFS_BUNDLE, ""));
        ViewScope.Button(ask, "BtnConfirm").Press();
        Assert.Equal(string.Empty, PlayerPrefsHelper.GetString(PlayerPrefsConst.PREFS_BUNDLE, "x"));
        // One request in the whole test: the log and cache buttons send nothing, and repair asks
        // for a restart once the records are cleared.
        Assert.Equal("{\"method\":\"ReStartGame\"}", m_Scope.Native.Requests.Single());
    }

    [Fact]
    public void TheSupportPopUpRunsItsCallbackAndCloses()
    {
        var support = ViewScope.Views.OpenView<ATTSupportView>();
        int confirmed = 0;
        support.Init("Title", "Text", "Go", () => confirmed++);
        Assert.Equal("Title", support.GetHierarchy<KText>("TxtTitle")!.text);
        // A tap on the background is ignored here, unlike in the recommendation view, so the
        // button is what runs the callback and closes the view.
        support.Mask!.OnPointerClick(new PointerEventData(EventSystem.Current));
        Assert.False(support.IsClosed);
        ViewScope.Button(support, "BtnConfirm").Press();
        Assert.Equal(1, confirmed);
        Assert.True(support.IsClosed);
    }
}
