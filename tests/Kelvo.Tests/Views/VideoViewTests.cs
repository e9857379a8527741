/*
 * Drives the video view through a framework with a fake window, checking when its finish callback
 * runs, how long its buttons stay up and how they are laid out in landscape. Time moves only when
 * a test calls Run or Step on the scope, so the waits below are simulated seconds, not real ones.
 */
using System.Numerics;
using Engine;
using TestSupport;
using Version;

namespace Kelvo.Tests.Views;

[Collection(EngineCollection.Name)]
public sealed class VideoViewTests : IDisposable
{
    private readonly ViewScope m_Scope = new();

    public void Dispose() => m_Scope.Dispose();

    private VideoView Open(bool portrait, Action done)
    {
        var video = ViewScope.Views.OpenView<VideoView>();
        video.Init("cg1", portrait, true, done);
        m_Scope.Step();
        return video;
    }

    [Fact]
    public void ALandscapeVideoSkippedBeforeTheScreenTurnsFinishesFiveSecondsLater()
    {
        int done = 0;
        var video = Open(portrait: false, () => done++);
        m_Scope.Run(6f);
        video.Skip();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        // The window keeps its portrait size here, so nothing reports a turn and the view has to
        // wait out its limit: 4.8 s after the skip is too early, 5.2 s is past five.
        m_Scope.Run(4.8f);
        Assert.Equal(0, done);
        m_Scope.Run(0.4f);
        Assert.Equal(1, done);
        Assert.True(video.IsClosed);
    }

    [Fact]
    public void TheViewFinishesAsSoonAsTheScreenHasTurned()
    {
        int done = 0;
        var video = Open(portrait: false, () => done++);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        m_Scope.Run(6f);
        video.Skip();
        m_Scope.Step();
        m_Scope.Window.Width = 960;
        m_Scope.Window.Height = 540;
        m_Scope.Step();
        // Just three frames have passed since the skip, far below five seconds, so the finish must
        // come from the window's new size.
        m_Scope.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void APortraitSkipEndsAtOnceAndTheEndOfTheClipDoesTheSame()
    {
        int done = 0;
        var video = Open(portrait: true, () => done++);
        ViewScope.Button(video, "BtnSkip").Press();
        Assert.Equal(1, done);
        // The clip's end arriving after a skip must not run the callback a second time.
        video.Done();
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheButtonsShowForTwoSecondsAndATapBringsThemBack()
    {
        var video = Open(portrait: true, () => { });
        Assert.True(video.AreButtonsShown);
        // 2.2 s is 44 frames of 0.05 s, just past the two-second limit.
        m_Scope.Run(2.2f);
        Assert.False(video.AreButtonsShown);
        ViewScope.Button(video, "BtnClick").Press();
        Assert.True(video.AreButtonsShown);
        Assert.True(video.GetHierarchy<SceneObject>("BtnOrientation")!.ActiveSelf);
    }

    [Fact]
    public void LandscapeLaysTheButtonsOutScaledByTheScreenRatio()
    {
        float ratio = AppConfig.Instance!.ScreenRatio;
        var video = ViewScope.Views.OpenView<VideoView>();
        var skip = video.GetHierarchy<SceneObject>("BtnSkip")!.RectTransform!;
        video.Init("cg1", false, true, null);
        // The offset (-40, -60) is the one ViewScope gives each button; landscape divides both it
        // and the scale by the ratio, and toggling back must restore them exactly.
        Assert.Equal(new Vector2(-40f, -60f) / ratio, skip.AnchoredPosition);
        Assert.Equal(1f / ratio, skip.LocalScale.X, 4);
        video.ToggleOrientation();
        Assert.Equal(new Vector2(-40f, -60f), skip.AnchoredPosition);
        Assert.Equal(1f, skip.LocalScale.X);
    }
}
