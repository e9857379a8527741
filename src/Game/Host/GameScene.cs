using Engine;
using Kelvo;

namespace Game.Host;

/// <summary>Builds the scene the host starts with: a backdrop and the framework's entry object.</summary>
public static class GameScene
{
    /// <summary>
    /// Builds the game scene from the package's configuration; a development server started by the
    /// host replaces both portal addresses (the one build setting the host may override).
    /// </summary>
    public static GameMain Build(EngineLoop loop, string? portalUrl)
    {
        loop.ClearColor = new Color(0.08f, 0.09f, 0.14f);
        new SceneObject("Backdrop").AddComponent<SplashScreen>();
        var config = ConfigData.LoadFromPackage();
        if (config == null)
        {
            Log.Warning($"No {ConfigData.FILE_NAME} in the package folder {Application.DataPath}; using a development configuration.");
            config = new ConfigData();
        }
        if (portalUrl != null)
        {
            config.portalUrl = portalUrl;
            config.portalUrl_develop = portalUrl;
        }
        return GameSceneBuilder.Build(config, KDebug.Level.LOG);
    }
}
