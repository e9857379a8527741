using System.Numerics;
using Engine;

namespace Game.Host;

/// <summary>Builds the scene the host starts with.</summary>
public static class GameScene
{
    public static void Build(EngineLoop loop)
    {
        loop.ClearColor = new Color(0.08f, 0.09f, 0.14f);
        var splash = new SceneObject("Splash");
        splash.AddComponent<SplashScreen>();
    }
}
