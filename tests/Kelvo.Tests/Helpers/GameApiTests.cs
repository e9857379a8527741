/*
 * Runs short Lua scripts against a small engine scene and then reads the engine objects from C# to
 * see what the script API did to them. Each test first stores its objects in GameHandles under a
 * name, then calls Run, where the script fetches them by that same name, so Set has to come before
 * the script that uses it. Time moves only through Step, which lets a test stop an animation
 * halfway. xUnit builds a new instance per test, so each one gets a fresh GameApiScene.
 * GameHandles is static, though, and is emptied when the scene is disposed; the shared collection
 * keeps these tests from running in parallel over it.
 */
using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.UI;
using TestSupport;
using Version;

namespace Kelvo.Tests.Helpers;

/// <summary>The game's script API called from Lua the way a game's scripts call it.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameApiTests : IDisposable
{
    private readonly GameApiScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Drops Z, because WorldToScreenPoint returns the depth from the camera there and the tests
    /// compare places on the screen.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void ALabelIsPlacedOverAWorldPointThroughEitherCameraAndStaysThereWhenPlacedAgain()
    {
        // The point is off the view axis in X and Y, so a result left at the screen centre cannot
        // pass. With the camera at z = −10, its depth is 13.
        var world = new Vector3(1.5f, -2f, 3f);
        // The overlay label is placed twice with the same input. A placement that added its result
        // to the label's present position would land right the first time and drift the second
        // time.
        m_Scene.Run(@"
            GameLuaHelper.SetWorldUIPosition(GameHandles.Get('MapLabel'), GameHandles.Get('MapCamera'), 1.5, -2, 3)
            for _ = 1, 2 do
              GameLuaHelper.SetWorldUIPosition(GameHandles.Get('UILabel'), GameHandles.Get('MapCanvas'), 1.5, -2, 3)
            end");
        // The expected pixel comes from the map camera alone. MapLabel lives in the world on the
        // camera's canvas plane and has to be projected back, while UILabel is on a screen
        // overlay, where its position is already in pixels.
        var seen = Flat(m_Scene.MapCamera.WorldToScreenPoint(world));
        Assert.True(Vector2.Distance(seen, Flat(m_Scene.MapCamera.WorldToScreenPoint(m_Scene.MapLabel.Position))) < 0.5f);
        Assert.True(Vector2.Distance(seen, Flat(m_Scene.UILabel.Position)) < 0.5f, $"{seen} vs {m_Scene.UILabel.Position}");
        // Guards against a label that was never moved from its anchor.
        Assert.NotEqual(Vector2.Zero, m_Scene.UILabel.AnchoredPosition);

        // Asking for a label's position relative to itself must give back its own anchored
        // position, which checks the conversion to the screen and back without a second object.
        var other = m_Scene.Run("return GameLuaHelper.GetUIPositionByOther(GameHandles.Get('MapLabel'), GameHandles.Get('MapLabel'), GameHandles.Get('MapCamera')).x")[0];
        Assert.Equal(m_Scene.MapLabel.AnchoredPosition.X, Convert.ToSingle(other), 2);
    }

    [Fact]
    public void AScriptDrawsAGridSegmentsAndWorkerRoutesAndStartsATerritory()
    {
        // Each drawing call gets an object of its own: two UI objects for the flat graphics and a
        // plain world object for the routes and the territory.
        var grid = GameHandles.Set("Grid", SceneObject.CreateUI("Grid", m_Scene.MainCanvas.Transform));
        var segments = GameHandles.Set("Segments", SceneObject.CreateUI("Segments", m_Scene.MainCanvas.Transform));
        var city = GameHandles.Set("City", new SceneObject("City"));
        m_Scene.Run(@"
            local white, shade = { r = 1, g = 1, b = 1, a = 1 }, { r = 0, g = 0, b = 0, a = 0.5 }
            GameLuaHelper.CreateSheet(GameHandles.Get('Grid'), 2, 3, 40, 30, 2, white, shade)
            GameLuaHelper.CreateSheet(GameHandles.Get('Grid'), 2, 3, 40, 30, 2, white, shade)
            GameLuaHelper.CreateFrame(GameHandles.Get('Segments'), { 0, 0, 10, 0 }, { 1, 0, 0, 1, 0, 0, 1, 1 }, 2)
            local city = GameHandles.Get('City')
            GameLuaHelper.CreateWorkerLine(city, 1, { 0, 0, 4, 0, 4, 3 })
            GameLuaHelper.CreateWorkerLine(city, 2, { 0, 0, 0, 2 })
            GameLuaHelper.DrawWorkerLine(city)
            GameLuaHelper.AddManorSystem(city):Init(3)");
        // Two CreateSheet calls on the same object leave one DrawSheet, so a script can redraw a
        // grid without stacking components.
        var sheet = Assert.Single(grid.GetComponents<Kelvo.Map.DrawSheet>());
        Assert.True(sheet.VertexCount > 0);
        // The start is half the grid's size to the left and below the centre. For 2 rows and 3
        // columns of 40 × 30 cells with a 2 gap that is (−42 · 3 / 2, −32 · 2 / 2) = (−63, −32).
        Assert.Equal(new Vector2(-(2 + 40) * 3 / 2f, -(2 + 30) * 2 / 2f), sheet.StartPosition);
        // Four numbers make one segment from (0, 0) to (10, 0), and the eight colour values give
        // one colour to each end. One segment is drawn as a quad, hence 4 vertices.
        Assert.Equal(4, segments.GetComponent<Kelvo.Map.DrawPoints>()!.VertexCount);
        // Both routes share one mesh at 4 vertices per segment. Route 1 has three points and so
        // two segments, route 2 has one: (2 + 1) · 4 = 12.
        Assert.Equal(12, city.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        var manor = Assert.Single(city.Transform.Children);
        Assert.Equal(("ManorLine", Vector3.Zero), (manor.SceneObject.Name, manor.LocalPosition));
        Assert.NotNull(manor.SceneObject.GetComponent<Kelvo.Map.ManorSystem>());

        m_Scene.Run("GameLuaHelper.CleanWorkerLine(GameHandles.Get('City'), 1)");
        // Removing route 1 takes its 8 vertices out of the mesh without another DrawWorkerLine
        // call, and route 2 keeps its 4.
        Assert.Equal(4, city.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);

        // Segments already carries the DrawPoints that CreateFrame gave it. The refused sheet
        // comes back to Lua as nil with a logged error; an exception would have failed the script.
        Assert.Null(m_Scene.Run("return GameLuaHelper.CreateSheet(GameHandles.Get('Segments'), 1, 1, 10, 10, 1, { r = 1, g = 1, b = 1, a = 1 }, { r = 1, g = 1, b = 1, a = 1 })")[0]);
        Assert.Contains(m_Scene.Logs.Messages(LogType.Error), m => m.Contains("cannot take a DrawSheet"));
    }

    [Fact]
    public void ScreenPointsFindTheColliderUnderThemAndMissingCamerasAnswerTheOrigin()
    {
        // (270, 480) is the centre of the 540 × 960 screen, so its ray runs along +Z from (0, 0,
        // −10) and meets the front face of the 2 × 2 × 2 box at z = −1. The ray of (10, 10) passes
        // beside the box. A miss and a nil camera both answer the origin, returned here as the sum
        // of the three coordinates.
        var results = m_Scene.Run(@"
            local hit = GameLuaHelper.GetScreen2World(GameHandles.Get('MapCamera'), 270, 480)
            local miss = GameLuaHelper.GetScreen2World(GameHandles.Get('MapCamera'), 10, 10)
            local none = GameLuaHelper.GetScreen2World(nil, 270, 480)
            GameLuaHelper.SetWorldUIPosition(GameHandles.Get('UILabel'), nil, 1, 2, 3)
            GameLuaHelper.SetUIScreenPoint(GameHandles.Get('UILabel'), { x = 300, y = 500 }, nil)
            return hit.x, hit.y, hit.z, miss.x + miss.y + miss.z, none.x + none.y + none.z");
        Assert.Equal(new object?[] { 0.0, 0.0, -1.0, 0.0, 0.0 }, results.Select(r => (object?)Math.Round(Convert.ToDouble(r), 3)));
        // The two errors belong to the calls that need a camera and got nil. SetUIScreenPoint also
        // gets nil, but its label is on an overlay canvas, where no camera takes part.
        Assert.Equal(2, m_Scene.Logs.Messages(LogType.Error).Count(m => m.Contains("[GameLuaHelper]")));
        // The anchored position counts from the canvas centre: (300, 500) − (270, 480) = (30, 20).
        Assert.Equal(new Vector2(30, 20), m_Scene.UILabel.AnchoredPosition);
    }

    [Fact]
    public void AThreeDSoundStartsWhereAskedOrFromTheStartAndAnUnknownOneIsLoggedOnce()
    {
        var source = m_Scene.Source;
        // The start time is pasted in as Lua source text, so it is passed as a string; 0.4 is the
        // volume.
        string Play(string begin) => $"GameLuaHelper.PlaySound3D(GameHandles.Get('Source'), 'beep', {begin}, 0.4)";
        m_Scene.Run(Play("0.25"));
        Assert.Equal((true, 0.25f, 0.4f), (source.IsPlaying, source.Time, source.Volume));
        // The beep lasts one second, so 1.5 lies past its end and −3 before its beginning. Both
        // fall back to the start, and the sound still plays.
        m_Scene.Run(Play("1.5"));
        Assert.Equal((true, 0f), (source.IsPlaying, source.Time));
        m_Scene.Run(Play("-3"));
        Assert.Equal((true, 0f), (source.IsPlaying, source.Time));

        // The source is still playing the beep at this point, so the assertions below show that an
        // unknown name stops the old sound and clears its clip. Three calls leave one warning,
        // which keeps a script that asks again and again from flooding the log.
        m_Scene.Run("for _ = 1, 3 do GameLuaHelper.PlaySound3D(GameHandles.Get('Source'), 'no_such_sound', 0, 1) end");
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Single(m_Scene.Logs.Messages(LogType.Warning), m => m.Contains("no_such_sound"));

        // Stopping also takes the clip off the source, so the source no longer refers to the
        // sound.
        m_Scene.Run(Play("0") + " GameLuaHelper.StopSound3D(GameHandles.Get('Source'))");
        Assert.Equal((false, (AudioClip?)null), (source.IsPlaying, source.Clip));
    }

    [Fact]
    public void AnotherListenerHearsUntilTheMainOneIsAskedBack()
    {
        var mainRoot = new SceneObject("AudioRoot");
        var main = mainRoot.AddComponent<AudioListener>();
        // The helper finds the main listener through AudioRoot, so this has to be set before the
        // script runs.
        AppConfig.Instance!.AudioRoot = mainRoot;
        // BattleCamera starts without a listener. The script call has to add one as well as switch
        // the main one off.
        var camera = GameHandles.Set("Camera", new SceneObject("BattleCamera"));
        m_Scene.Run("GameLuaHelper.SetNormalAudioListener(GameHandles.Get('Camera'))");
        var battle = camera.GetComponent<AudioListener>()!;
        Assert.Equal((false, true), (main.Enabled, battle.Enabled));
        // Passing nil gives hearing back to the main listener. The other one is disabled and stays
        // on its object, so at each stage one of the two is enabled.
        m_Scene.Run("GameLuaHelper.SetNormalAudioListener(nil)");
        Assert.Equal((true, false), (main.Enabled, battle.Enabled));
    }

    [Fact]
    public void AnEffectNodeIsMadeOnceThenRestartedOrHidden()
    {
        var unit = GameHandles.Set("Unit", new SceneObject("Unit"));
        // Showing answers the node's transform and hiding answers nil, which is why both results
        // are returned.
        var results = m_Scene.Run(@"
            local unit = GameHandles.Get('Unit')
            local made = GameLuaHelper.SetEffectShow(unit, 'levelup', true)
            local hidden = GameLuaHelper.SetEffectShow(unit, 'levelup', false)
            return made, hidden");
        var node = Assert.IsType<Transform>(results[0]);
        Assert.Null(results[1]);
        // The hidden node still exists under the unit, inactive and at its origin. The next show
        // can then use it again instead of building another.
        Assert.Equal(("_effectNode_levelup", Vector3.Zero, false), (node.SceneObject.Name, node.LocalPosition, node.SceneObject.ActiveSelf));
        Assert.Same(unit.Transform, node.Parent);

        // The counter is added while the node is inactive, so OnEnable has not run yet and Count
        // starts at 0.
        var counter = node.SceneObject.AddComponent<EnableCounter>();
        m_Scene.Run("GameLuaHelper.SetEffectShow(GameHandles.Get('Unit'), 'levelup', true)");
        Assert.Equal((true, 1), (node.SceneObject.ActiveSelf, counter.Count));
        // The node is already visible here, so ActiveSelf cannot tell a restart from doing
        // nothing. The count going from 1 to 2 proves that the node was switched off and on again.
        m_Scene.Run("GameLuaHelper.SetEffectShow(GameHandles.Get('Unit'), 'levelup', true)");
        Assert.Equal((true, 2), (node.SceneObject.ActiveSelf, counter.Count));
        Assert.Single(unit.Transform.Children);
    }

    /// <summary>
    /// Codes are hexadecimal and separated by hyphens. In the second row 41 and 42 give A and B,
    /// while zz is not a number, d800 is a lone surrogate and 110000 lies above the last code point
    /// 10FFFF. That makes three skipped parts with one warning each, and the good part after them
    /// is still appended.
    /// </summary>
    [Theory]
    [InlineData("1f600-1f601", "\U0001F600\U0001F601", 0)]
    [InlineData("41-zz-d800-110000-42", "AB", 3)]
    [InlineData("", "", 1)]
    public void EmojiCodesAreAppendedToTheFieldAndBadPartsSkipped(string codes, string appended, int skipped)
    {
        var field = GameHandles.Set("Field", SceneObject.CreateUI("Input", m_Scene.MainCanvas.Transform).AddComponent<RichInputField>());
        // The text already in the field shows that the codes are added behind it and do not
        // replace it.
        field.Text = "hi ";
        m_Scene.Run($"GameLuaHelper.AppendUnicode(GameHandles.Get('Field'), '{codes}')");
        Assert.Equal("hi " + appended, field.Text);
        Assert.Equal(skipped, m_Scene.Logs.Messages(LogType.Warning).Count(m => m.Contains("AppendUnicode")));
    }

    /// <summary>
    /// The pairs shape the curve and the third value, 7, has no partner, so it must change nothing.
    /// With the control point at (5, −10) the halfway height is 2 · 0.5 · 0.5 · (−10) = −5.
    /// </summary>
    [Theory]
    [InlineData("{}", 5f, 0f)]
    [InlineData("{ 0.5, 1, 7 }", 5f, -5f)]
    public void ASandboxMoveFollowsItsCurveToTheTarget(string pairs, float halfwayX, float halfwayY)
    {
        var unit = GameHandles.Set("Unit", new SceneObject("Unit"));
        m_Scene.Run($"GameLuaHelper.MoveSandboxBezier(GameHandles.Get('Unit'), {{ x = 10, y = 0, z = 0 }}, {pairs}, 1, 0)");
        // Five steps of 0.1 s reach half of the one-second move.
        for (int i = 0; i < 5; i++)
            m_Scene.Step(0.1f);
        // Straight without pairs; with (0.5, 1) the control point is start + 0.5·d + 1·n = (5, −10), halfway (5, −5).
        Assert.Equal(halfwayX, unit.Transform.Position.X, 3);
        Assert.Equal(halfwayY, unit.Transform.Position.Y, 3);
        // Six steps are one more than the remaining half second needs, so rounding in the summed
        // time cannot leave the move unfinished. The target is then compared exactly, so the move
        // has to end on it and not merely close to it.
        for (int i = 0; i < 6; i++)
            m_Scene.Step(0.1f);
        Assert.Equal(new Vector3(10, 0, 0), unit.Transform.Position);
    }

    /// <summary>
    /// A name containing a path is refused, whether it climbs out of a folder or merely names a
    /// subfolder.
    /// </summary>
    [Theory]
    [InlineData("../../prefs", false)]
    [InlineData("video/cg1", false)]
    [InlineData("", false)]
    [InlineData("cg1", true)]
    public void OnlyAPlainVideoNameOpensTheVideoView(string name, bool opened)
    {
        // The flag is returned by the same script that makes the call, before any frame passes. A
        // refusal must therefore call the end callback at once, or a script waiting for the video
        // would hang; a video that opens must not have called it yet.
        var ended = m_Scene.Run($"local ended = false; GameLuaHelper.OpenVideoView('{name}', function() ended = true end); return ended")[0];
        var view = VersionManager.Instance.FindView<VideoView>();
        Assert.Equal(opened, view != null);
        Assert.Equal(!opened, ended);
        Assert.Equal(!opened, m_Scene.Logs.Contains("refused the video name"));
        if (view != null)
            Assert.Equal((name, true, true), (view.FileName, view.IsPortrait, view.CanOrientation));
    }

    [Fact]
    public void TheReleaseAreaTakesTheContentsLabelAndGivesItBack()
    {
        var scroll = GameHandles.Set("Scroll", SceneObject.CreateUI("Scroll", m_Scene.MainCanvas.Transform).AddComponent<KScrollRect>());
        // The content has to be assigned before the script runs, because the label is looked for
        // beneath it.
        scroll.m_Content = SceneObject.CreateUI("Content", scroll.Transform).RectTransform;
        var label = SceneObject.CreateUI("txt", scroll.m_Content!.Transform).AddComponent<KTextUIPro>();
        // Switched off first, so that finding it active afterwards is the work of the call.
        label.SceneObject.SetActive(false);

        m_Scene.Run("GameLuaHelper.SetScrollRelease(GameHandles.Get('Scroll'), true, 1)");
        Assert.Same(label, scroll.m_ReleaseText);
        Assert.Equal((true, true, KScrollRect.ReleasePosition.Down, KScrollRect.ReleaseEndShow.ShowEndHint),
            (label.SceneObject.ActiveSelf, scroll.IsRelease, scroll.m_ReleasePosition, scroll.m_ReleaseEndShow));

        // The last argument is still 1, yet position and end hint are reset: switching the release
        // area off overrides it.
        m_Scene.Run("GameLuaHelper.SetScrollRelease(GameHandles.Get('Scroll'), false, 1)");
        Assert.Null(scroll.m_ReleaseText);
        Assert.Equal((false, KScrollRect.ReleasePosition.None, KScrollRect.ReleaseEndShow.Hide),
            (label.SceneObject.ActiveSelf, scroll.m_ReleasePosition, scroll.m_ReleaseEndShow));
    }

    [Fact]
    public void ADarkPanelGreysItsImagesAndRichTextsOnly()
    {
        var panel = SceneObject.CreateUI("Panel", m_Scene.MainCanvas.Transform);
        var image = SceneObject.CreateUI("Icon", panel.Transform).AddComponent<KImage>();
        var rich = SceneObject.CreateUI("Name", panel.Transform).AddComponent<KTextUIPro>();
        var plain = SceneObject.CreateUI("Count", panel.Transform).AddComponent<KText>();
        // Red is neither the dark grey nor the restored white, so a change to the plain text in
        // either direction would show.
        plain.Color = new Color(1, 0, 0, 1);
        var hierarchy = GameHandles.Set("Panel", panel.AddComponent<NodeHierarchy>());
        // The hierarchy lists four kinds of entry, the last being a bare scene object. The dark
        // switch has to pick the images and rich texts out of them and pass over the rest without
        // failing.
        hierarchy.widgets = new[] { new NodeHierarchy.ItemInfo(image), new NodeHierarchy.ItemInfo(rich), new NodeHierarchy.ItemInfo(plain), new NodeHierarchy.ItemInfo(panel) };

        m_Scene.Run("GameLuaHelper.SetDarkPanel(GameHandles.Get('Panel'), true)");
        Assert.Equal((new Color(0.4f, 0.4f, 0.4f, 1f), new Color(0.4f, 0.4f, 0.4f, 1f), new Color(1, 0, 0, 1)), (image.Color, rich.Color, plain.Color));
        // Switching back sets white.
        m_Scene.Run("GameLuaHelper.SetDarkPanel(GameHandles.Get('Panel'), false)");
        Assert.Equal((Color.White, Color.White), (image.Color, rich.Color));
    }

    [Fact]
    public void LayoutTweaksChangeOnlyWhatTheyNameAndRefuseValuesTheyCannotUse()
    {
        var group = GameHandles.Set("Group", SceneObject.CreateUI("Group", m_Scene.MainCanvas.Transform).AddComponent<HorizontalLayoutGroup>());
        // The group starts without a LayoutElement, so the calls must add one, and they accept
        // either the scene object or a component on it. Alignment 4 is the middle of the nine
        // anchors 0 to 8, so 9 is out of range. The last flag picks the axis, true for width and
        // false for height. 0 / 0 is Lua's way to write NaN.
        m_Scene.Run(@"
            local group = GameHandles.Get('Group')
            GameLuaHelper.SetLayoutGroupAlignment(group, 4)
            GameLuaHelper.SetLayoutGroupAlignment(group, 9)
            GameLuaHelper.SetLayoutElementPreferred(group.SceneObject, 120, false)
            GameLuaHelper.SetLayoutElementMin(group, 0 / 0, true)
            GameLuaHelper.SetHorizontal2VerticalFOV(GameHandles.Get('MapCamera'), 90)");
        var element = group.SceneObject.GetComponent<LayoutElement>()!;
        // The refused 9 leaves the earlier alignment in place, and the refused NaN leaves the
        // minimum width at −1, the value of a setting that is not in use.
        Assert.Equal((TextAnchor.MiddleCenter, 120f, -1f), (group.ChildAlignment, element.PreferredHeight, element.MinWidth));
        // A 90° horizontal view on a 540 × 960 screen: 2·atan(tan 45° · 960 / 540).
        Assert.Equal(2.0 * Math.Atan(960.0 / 540.0) * 180.0 / Math.PI, m_Scene.MapCamera.FieldOfView, 2);
        // One error for alignment 9 and one for the NaN width; the accepted calls log none.
        Assert.Equal(2, m_Scene.Logs.Messages(LogType.Error).Count(m => m.Contains("[GameLuaHelper]")));
    }

    [Fact]
    public void ASpotlightClosesOntoItsTargetAndABuildingPulses()
    {
        var button = GameHandles.Set("Button", SceneObject.CreateUI("Button", m_Scene.MainCanvas.Transform));
        // The size is chosen for a round result. The circle that just encloses a 60 × 80 rectangle
        // has half its diagonal as radius, √(30² + 40²) = 50.
        button.RectTransform!.SizeDelta = new Vector2(60, 80);
        var mask = GameHandles.Set("Mask", SceneObject.CreateUI("Mask", m_Scene.MainCanvas.Transform));
        // The spotlight is drawn by this material's shader, so the image and its material are set
        // up before the script starts it.
        mask.AddComponent<EffectImage>().Material = new Material(Shader.Find("UI/CircleOut"));
        var circle = mask.AddComponent<Kelvo.Map.CircleOut>();
        var building = GameHandles.Set("Barracks", new SceneObject("Barracks"));
        var sprite = building.AddComponent<SpriteRenderer>();

        m_Scene.Run(@"
            GameLuaHelper.CircleOut(GameHandles.Get('Mask'), GameHandles.Get('Button'), nil)
            GameLuaHelper.SetBuildingShadow(GameHandles.Get('Barracks'), true)");
        Assert.Same(button.Transform, circle.target);
        Assert.Equal(50f, circle.Radius, 2);
        // Fifty default steps are about 0.83 s. By then the pulse has brought the brightness to
        // 0.5, and the sprite's colour has followed it.
        for (int i = 0; i < 50; i++)
            m_Scene.Step();
        Assert.Equal(0.5f, building.GetComponent<Kelvo.Map.BuildingShadowAni>()!.Brightness);
        Assert.Equal(0.5f, sprite.Color.R, 3);
    }

    [Fact]
    public void NothingIsForSaleAndTheServicesAnswerWithoutDoingAnything()
    {
        // Purchase and LogCustomEvent return nothing to check; that the script gets past them is
        // the test. The three queries must answer empty strings and not nil, so a script can join
        // them to other text.
        var results = m_Scene.Run(@"
            GameLuaHelper.Purchase('gems_100')
            GameLuaHelper.LogCustomEvent('level', '{}')
            return GameLuaHelper.GetProductPrice('gems_100'), GameLuaHelper.GetProductPrice(''), GameLuaHelper.GetEnvironmentInfo()");
        Assert.Equal(new object?[] { "", "", "" }, results);
    }

    /// <summary>Counts how often its object is switched on.</summary>
    private sealed class EnableCounter : Behaviour
    {
        public int Count { get; private set; }

        /// <summary>
        /// The engine calls this when the object changes from inactive to active, so setting an
        /// active object active again would not count.
        /// </summary>
        protected override void OnEnable() => Count++;
    }
}
