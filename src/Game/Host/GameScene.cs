using Engine;
using Kelvo;

namespace Game.Host;

/// <summary>Builds the scene the host starts with: a backdrop and the framework's entry object.</summary>
public static class GameScene
{
    /// <summary>
    /// Builds the game scene from the package's configuration; a development server started by the
    /// host replaces both portal addresses (the one build setting the host may override). A scripts
    /// folder is read before the stored scripts. A development build (its console switch on) restarts
    /// the scripts when F5 is pressed.
    /// </summary>
    public static GameMain Build(EngineLoop loop, string? portalUrl, string? scriptsFolder = null)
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
        KelvoConfig.PATH_LUA_SOURCE = scriptsFolder;
        if (scriptsFolder != null)
            Log.Info("Scripts are read from " + scriptsFolder + " before the update store and the package");
        var main = GameSceneBuilder.Build(config, KDebug.Level.LOG);
        if (config.ombrel)
            main.SceneObject.AddComponent<ScriptReloadKey>();
        return main;
    }
}
