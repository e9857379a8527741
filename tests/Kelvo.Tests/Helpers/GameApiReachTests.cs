/*
 * Guards the script API of the game from two sides. The constructor registers the objects a script
 * needs as named handles, and one long Lua script, CALLS, then calls the helpers with them and
 * returns the names it called. The first test compares that list with the public static methods
 * found by reflection, so a method added to a helper without a line in the script makes it fail.
 * The second test checks that the exported classes, including nested ones, exist as tables in
 * Lua's globals.
 */
using System.Reflection;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Scripting;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Helpers;

/// <summary>Every operation of the game's script API, called once from Lua with arguments a game would pass.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameApiReachTests : IDisposable
{
    /// <summary>
    /// The classes whose methods must all appear in CALLS. Adding a type here makes the first test
    /// demand a call for each of its public static methods.
    /// </summary>
    private static readonly Type[] s_Helpers = { typeof(GameLuaHelper), typeof(FileLuaHelper), typeof(HierarchyClone) };

    /// <summary>The classes of the client that the game's scripts are written against.</summary>
    private static readonly string[] s_ScriptClasses =
    {
        "LuaEventDefine", "KelvoLuaHelper", "GameLuaHelper", "FileLuaHelper", "NetworkLuaHelper", "NotificationHelper", "LoadHelper",
        "AppConfig", "KDebug", "PlayerPrefsHelper", "NodeHierarchy", "NodeHierarchy.ItemInfo", "HierarchyClone", "KelvoTween", "KTweenImp",
        "KText", "KImage", "KImageBase", "KImageSoldier", "KRawImage", "KSprite", "KSpriteQueue", "KVideoImage", "KRadarChart",
        "KMaskableGraphic", "KUIBehaviour", "EmptyRaycast", "KButtonBase", "KButton", "KCheckBox", "KDragButton", "KRichButton",
        "KEnterButton", "KSlider", "KInputField", "KDragListener", "KScaleListener", "KPointerClickListener", "KScrollRect", "ChoiceScroll",
        "DynamicScrollRect", "RecycleListHelper", "AnimationController", "GraphicManager", "SpriteAlphaManager", "BlurCamera",
        "CityCameraMove", "WorldCameraMove", "BigWorldCameraMove", "GestureOperation", "WorldClickListener", "MarchLine", "ManorSystem",
        "PosFollow", "SandboxDrag", "WorldFlagComponent", "SkeletonControl", "Fireworks", "KParticleSystem", "VideoPlayerControl",
    };

    private readonly GameApiScene m_Scene = new();

    /// <summary>
    /// Builds the objects CALLS looks up with H('name'), so each name here must match the script's
    /// spelling. MapLabel, UILabel, MapCamera, MapCanvas and Source are not registered here and
    /// have to come from GameApiScene, which the field initialiser creates before this body runs.
    /// </summary>
    public GameApiReachTests()
    {
        var ui = m_Scene.MainCanvas.Transform;
        // Set returns what it was given, so the local refers to the registered object and the
        // components added below belong to the handle too.
        var sprite = GameHandles.Set("SpriteTemplate", new SceneObject("Tree"));
        sprite.AddComponent<SpriteRenderer>();
        sprite.AddComponent<KSprite>();
        // The type of a handle matters to the script: this one is the text component and not its
        // object, because AddComponent is called inside Set. The typer is put on the same object,
        // so both handles share one text.
        var rich = GameHandles.Set("Rich", SceneObject.CreateUI("Rich", ui).AddComponent<KTextUIPro>());
        GameHandles.Set("Typer", rich.SceneObject.AddComponent<KTextUITyperPro>());
        var scroll = GameHandles.Set("Scroll", SceneObject.CreateUI("Scroll", ui).AddComponent<KScrollRect>());
        // The scroll view gets its content by hand, as nothing here loads a prefab that would have
        // wired it. The text child gives that content something to hold.
        scroll.m_Content = SceneObject.CreateUI("Content", scroll.Transform).RectTransform;
        SceneObject.CreateUI("txt", scroll.m_Content!.Transform).AddComponent<KTextUIPro>();
        // Attached to the scene's own map camera instead of a new object, so the Blur and
        // MapCamera handles meet on one object.
        GameHandles.Set("Blur", m_Scene.MapCamera.SceneObject.AddComponent<RenderBlur>());
        GameHandles.Set("Group", SceneObject.CreateUI("Group", ui).AddComponent<VerticalLayoutGroup>());
        GameHandles.Set("Image", SceneObject.CreateUI("Image", ui).AddComponent<KImage>());
        GameHandles.Set("Field", SceneObject.CreateUI("Field", ui).AddComponent<RichInputField>());
        GameHandles.Set("Panel", SceneObject.CreateUI("Panel", ui).AddComponent<NodeHierarchy>());
        var list = GameHandles.Set("List", SceneObject.CreateUI("List", ui));
        // The row needs a KButton because CloneKButton looks for it on the copied object. It sits
        // under List, which the script passes as the clone's parent.
        var row = GameHandles.Set("Row", SceneObject.CreateUI("Row", list.Transform));
        row.AddComponent<KImage>();
        row.AddComponent<KButton>();
        // A separate row, since CloneKEnterButton logs an error and returns nil when the template
        // has no KEnterButton, and such an error is not among those the test tolerates.
        var enter = GameHandles.Set("EnterRow", SceneObject.CreateUI("EnterRow", list.Transform));
        enter.AddComponent<KImage>();
        enter.AddComponent<KEnterButton>();
        // A bare object outside the canvas, shared by many calls: worker lines, effects, shadows,
        // the sandbox move and parenting. Calls on it therefore build on what earlier ones left
        // behind.
        GameHandles.Set("Unit", new SceneObject("Unit"));
        var spot = GameHandles.Set("Spot", SceneObject.CreateUI("Spot", ui));
        // The material belongs to the EffectImage, so the object carries an image with the circle
        // shader by the time CircleOut is added. The script passes this object together with the
        // Image handle.
        spot.AddComponent<EffectImage>().Material = new Material(Shader.Find("UI/CircleOut"));
        spot.AddComponent<Kelvo.Map.CircleOut>();
        GameHandles.Set("Dynamic", SceneObject.CreateUI("Dynamic", ui).AddComponent<DynamicScrollRect>());
        // Holds the three event routers on one object, so the three Attach calls of the script can
        // share a single handle.
        var overlay = GameHandles.Set("Overlay", SceneObject.CreateUI("Overlay", ui));
        overlay.AddComponent<EventPicker>();
        overlay.AddComponent<EventPasser>();
        overlay.AddComponent<EventPassOver>();
        // Here AddComponent follows Set, so the handle is the object and not the Animation.
        // PlayAnimation is called for it without a clip name, while Unit, which gets no Animation
        // here, is called with one.
        GameHandles.Set("Animated", new SceneObject("Animated")).AddComponent<Engine.Animation>().Clip = new AnimationClip("idle");
        // CALLS reads world data by file name and through the tree, hill and water methods. The
        // folder is created first because WriteAllBytes does not create directories.
        Directory.CreateDirectory(Path.Combine(KelvoConfig.PATH_UPDATE, "world_data"));
        foreach (string file in new[] { "tree.gd", "hill.gd", "water.gd" })
            File.WriteAllBytes(Path.Combine(KelvoConfig.PATH_UPDATE, "world_data", file), new byte[] { 0, 0, 0, 0 });
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Lua script that makes the calls. The inner call function notes "Class.method" before looking
    /// the function up, asserts that it exists and passes the remaining arguments on, so an
    /// unreachable name stops the script with that name in the message. Order matters in places:
    /// CreateWorkerLine precedes drawing and cleaning, and the object from CreateStaticObject is
    /// the parent given to CreateSceneObject. The names are returned joined by spaces, which none
    /// of them contains. Quotes are doubled because this is a verbatim C# string.
    /// </summary>
    private const string CALLS = @"
        local H = GameHandles.Get
        local called = {}
        local function call(class, name, ...)
          called[#called + 1] = class .. '.' .. name
          local f = _G[class][name]
          assert(type(f) == 'function', class .. '.' .. name .. ' is not reachable')
          return f(...)
        end
        local nop = function() end

        local white = { r = 1, g = 1, b = 1, a = 1 }
        call('GameLuaHelper', 'CreateSheet', H('List'), 3, 3, 20, 20, 1, white, white)
        call('GameLuaHelper', 'CreateFrame', H('Group'), { 0, 0, 5, 5 }, { 1, 1, 1, 1, 1, 1, 1, 1 }, 1)
        call('GameLuaHelper', 'CreateWorkerLine', H('Unit'), 1, { 0, 0, 3, 0 })
        call('GameLuaHelper', 'DrawWorkerLine', H('Unit'))
        call('GameLuaHelper', 'CleanWorkerLine', H('Unit'), 1)
        call('GameLuaHelper', 'AddManorSystem', H('Unit'))

        call('GameLuaHelper', 'SetWorldUIPosition', H('MapLabel'), H('MapCamera'), 1, 2, 3)
        call('GameLuaHelper', 'SetWorldUIPosition', H('UILabel'), H('MapCanvas'), 1, 2, 3)
        call('GameLuaHelper', 'GetUIPositionByOther', H('MapLabel'), H('UILabel'), H('MapCamera'))
        call('GameLuaHelper', 'SetUIScreenPoint', H('UILabel'), { x = 10, y = 20 }, nil)
        call('GameLuaHelper', 'GetScreen2World', H('MapCamera'), 270, 480)
        call('GameLuaHelper', 'SetHorizontal2VerticalFOV', H('MapCamera'), 60)

        call('GameLuaHelper', 'AddButtonCmp', H('Image'), nop)
        call('GameLuaHelper', 'AddButton', H('Rich'), nop)
        call('GameLuaHelper', 'SetScrollRelease', H('Scroll'), true, 1)
        call('GameLuaHelper', 'AddXUScrollListener', H('Dynamic'), function(x, y) end)
        call('GameLuaHelper', 'AddDynamicScrollListener', H('Dynamic'), function(x, y) end, function(x, y) end, nop)
        call('GameLuaHelper', 'AttachEventPicker', H('Overlay'), H('Unit'), nil, H('Image'))
        call('GameLuaHelper', 'AttachEventPasser', H('Overlay'), H('Unit'), nil, H('Image'), H('Image'))
        call('GameLuaHelper', 'AttachEventPassOver', H('Overlay'), nop)

        local static = call('GameLuaHelper', 'CreateStaticObject', 'Pools')
        local child = call('GameLuaHelper', 'CreateSceneObject', 'Marker', static)
        call('GameLuaHelper', 'SetParent', child, H('Unit'))
        call('GameLuaHelper', 'InstantiateSprite', H('SpriteTemplate'), H('Unit'))
        call('GameLuaHelper', 'SetEffectShow', H('Unit'), 'smoke', true)
        call('GameLuaHelper', 'SetChildSpritesAlpha', H('Unit'), 0.5)
        call('GameLuaHelper', 'SetDarkPanel', H('Panel'), true)
        call('GameLuaHelper', 'SetTyperEffectState', H('Typer'), false)
        call('GameLuaHelper', 'ActiveRenderBlur', H('Blur'), false)
        call('GameLuaHelper', 'CircleOut', H('Spot'), H('Image'), nil)
        call('GameLuaHelper', 'CreateEffectClickLayer', H('List'), 'TapLayer', 'art/effect/tap')
        call('GameLuaHelper', 'SetBuildingShadow', H('Unit'), true)
        call('GameLuaHelper', 'SetAnimationState', H('Animated'), true)
        call('GameLuaHelper', 'PlayAnimation', H('Animated'))
        call('GameLuaHelper', 'PlayAnimation', H('Unit'), 'bounce')
        call('GameLuaHelper', 'MoveSandboxBezier', H('Unit'), { x = 4, y = 0, z = 0 }, { 0.5, 0.2 }, 1, 0)
        call('GameLuaHelper', 'OpenVideoView', 'cg1', nop)

        call('GameLuaHelper', 'SetLayoutGroupAlignment', H('Group'), 4)
        call('GameLuaHelper', 'SetLayoutElementFlexible', H('Image'), 1, true)
        call('GameLuaHelper', 'SetLayoutElementPreferred', H('Image'), 120, false)
        call('GameLuaHelper', 'SetLayoutElementMin', H('Image'), 40, true)
        call('GameLuaHelper', 'SetNImageRaycastEnable', H('Image'), false)
        call('GameLuaHelper', 'CalcContentSizeSyn', H('Image'))
        call('GameLuaHelper', 'AppendUnicode', H('Field'), '1f600')
        call('GameLuaHelper', 'SetScreenOrientation', true)

        call('GameLuaHelper', 'PlaySound3D', H('Source'), 'beep', 0.5, 1)
        call('GameLuaHelper', 'StopSound3D', H('Source'))
        call('GameLuaHelper', 'SetNormalAudioListener', H('MapCamera'))
        call('GameLuaHelper', 'SetNormalAudioListener', nil)

        call('GameLuaHelper', 'GoogleTranslate', 'hello', 'fr')
        call('GameLuaHelper', 'GetEnvironmentInfo')
        call('GameLuaHelper', 'ReportException', 'LuaException', 'boom', 'stack traceback:')
        call('GameLuaHelper', 'GetProductPrice', 'gems_100')
        call('GameLuaHelper', 'LoginZelmora')
        call('GameLuaHelper', 'RestoreAccount', 'CODE-1')
        call('GameLuaHelper', 'NewAccount')
        call('GameLuaHelper', 'CopyRestoreCodeToClipBoard')
        call('GameLuaHelper', 'FetchFcmToken')
        call('GameLuaHelper', 'Purchase', 'gems_100')
        call('GameLuaHelper', 'Consume', 'order-1')
        call('GameLuaHelper', 'DumpPurchases')
        call('GameLuaHelper', 'LogPatchingStart')
        call('GameLuaHelper', 'LogPatchingEnd')
        call('GameLuaHelper', 'LogResourceUnzipStart')
        call('GameLuaHelper', 'LogResourceUnzipEnd')
        call('GameLuaHelper', 'LogCustomEvent', 'level_up', '{""level"":2}')
        call('GameLuaHelper', 'LogAdjustEvent', 'abc123')
        call('GameLuaHelper', 'LogFtue', 3)
        call('GameLuaHelper', 'LogLevel', 5, 'city')
        call('GameLuaHelper', 'LogTutorialComplete')
        call('GameLuaHelper', 'WebViewGotoUrl', H('Unit'), 'https://example.test/', nop, true)

        call('FileLuaHelper', 'ReadWorldData', 'tree.gd')
        call('FileLuaHelper', 'ReadWorldDataTree')
        call('FileLuaHelper', 'ReadWorldDataHill')
        call('FileLuaHelper', 'ReadWorldDataWater')

        call('HierarchyClone', 'CloneSceneObject', H('Row'), H('List'))
        call('HierarchyClone', 'InitRectTransform', H('Row').Transform, H('List').Transform)
        call('HierarchyClone', 'CloneKButton', H('Row'), H('List'))
        call('HierarchyClone', 'CloneKEnterButton', H('EnterRow'), H('List'))
        return table.concat(called, ' ')";

    [Fact]
    public void EveryOperationIsReachableFromAScriptAndTakesValidArguments()
    {
        // The script returns one string, so its first result is split back into names. As a set,
        // repeated calls such as the two to SetWorldUIPosition count once.
        var called = ((string)m_Scene.Run(CALLS)[0]!).Split(' ').ToHashSet();
        // Takes just the methods declared on the helper itself. IsSpecialName leaves out property
        // and event accessors, which are methods to reflection but not operations. Overloads share
        // one name, so a single call covers them.
        var operations = s_Helpers
            .SelectMany(type => type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(m => !m.IsSpecialName)
                .Select(m => type.Name + "." + m.Name))
            .ToHashSet();
        // Lists the operations the script did not call, so a failure names the lines to add. The
        // opposite case, a call to something that does not exist, is caught by the assertion
        // inside the script.
        Assert.Empty(operations.Except(called));
        // The scene has no load module (no line materials, effect templates or videos); the crash report is the call's own line.
        string[] expected = { "[CrashReport]", "[Video]", "[LoadHelper] the load module is not registered", "[KelvoLuaHelper] the load module is not registered" };
        // Reaching a function is not enough: an error logged during the calls also fails the test
        // unless it contains one of these fragments. An argument that a helper rejects with a log
        // line is found this way.
        Assert.DoesNotContain(m_Scene.Logs.Messages(LogType.Error), m => !expected.Any(m.Contains));
    }

    [Fact]
    public void EveryExposedClassIsAGlobalTableOfScripts()
    {
        // A nested type is listed under its outer class, as in "NodeHierarchy.ItemInfo", which is
        // both the spelling in s_ScriptClasses and the path a script would write.
        var names = LuaExports.All.Select(e => e.Type.DeclaringType is { } outer ? outer.Name + "." + e.Name : e.Name).Distinct().ToList();
        // Checked one way: a listed class without an export fails, while an export that is not in
        // the list is allowed and still goes through the Lua check below.
        Assert.Empty(s_ScriptClasses.Except(names));
        string list = string.Join(", ", names.Select(n => "'" + n + "'"));
        // Walks each name from the globals part by part: "NodeHierarchy.ItemInfo" is looked up as
        // NodeHierarchy and then as ItemInfo within it. The type test turns a broken path into nil
        // instead of an indexing error, so the loop continues and gathers every absent name.
        // Doubled braces are literal ones, since the string is interpolated to insert the list.
        var missing = m_Scene.Run($@"
            local missing = {{}}
            for _, name in ipairs({{ {list} }}) do
              local t = _G
              for part in name:gmatch('[^.]+') do t = type(t) == 'table' and t[part] or nil end
              if type(t) ~= 'table' then missing[#missing + 1] = name end
            end
            return table.concat(missing, ', ')")[0];
        // Comparing the joined names with an empty string, instead of counting them, makes a
        // failure show which classes are absent.
        Assert.Equal(string.Empty, missing);
    }
}
