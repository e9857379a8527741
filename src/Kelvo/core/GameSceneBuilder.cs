using System.Numerics;
using Engine;

namespace Kelvo;

/// <summary>
/// Builds the game scene the framework starts from: the entry object carrying <see cref="GameMain"/>
/// and its configuration, with the UI camera, the main canvas (ray-cast for pointer events), the
/// event system and the audio root below it (so they survive scene loads with it). The canvas draws on the
/// "UI" sorting layer, which is how the map's gestures know a touch that lands on the interface. The host
/// calls <see cref="Build"/> once its engine loop exists.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>The entry object's name, which the native side addresses its callbacks to.</summary>
    public const string ENTRY_NAME = "GameMain";
    public const string CAMERA_NAME = "UICamera";
    public const string CANVAS_NAME = "MainCanvas";
    public const string AUDIO_NAME = "AudioRoot";
    public const string EVENT_SYSTEM_NAME = "EventSystem";

    /// <summary>The canvas's reference size: 1386 units high at 19.5:9, the height tablets are laid out with.</summary>
    public static readonly Vector2 REFERENCE_RESOLUTION = new(640f, AppConfig.TABLET_CANVAS_HEIGHT);

    public static GameMain Build(ConfigData configData, KDebug.Level logLevel = KDebug.Level.LOG)
    {
        var entry = new SceneObject(ENTRY_NAME);
        var camera = new SceneObject(CAMERA_NAME).AddComponent<Camera>();
        camera.Transform.SetParent(entry.Transform, false);
        camera.Orthographic = true;

        var canvasObject = SceneObject.CreateUI(CANVAS_NAME, entry.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.SortingLayerName = "UI";
        canvasObject.AddComponent<GraphicRaycaster>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = REFERENCE_RESOLUTION;
        scaler.MatchWidthOrHeight = 0f;

        var events = new SceneObject(EVENT_SYSTEM_NAME);
        events.Transform.SetParent(entry.Transform, false);
        events.AddComponent<EventSystem>();

        var audio = new SceneObject(AUDIO_NAME);
        audio.Transform.SetParent(entry.Transform, false);
        audio.AddComponent<AudioListener>();

        var main = entry.AddComponent<GameMain>();
        main.Config = new AppConfig
        {
            configData = configData ?? new ConfigData(),
            MainUI = canvasObject,
            UICamera = camera,
            AudioRoot = audio,
            LogLevel = logLevel,
        };
        return main;
    }
}
