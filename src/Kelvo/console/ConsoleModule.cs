using Engine;
using Kelvo;
using Kelvo.Module;

namespace Ombrel.Console;

/// <summary>
/// The debug console's module: registered when the build's console switch is on, it puts the console window
/// on the game root and has the load module record its timings for the console's load pages.
/// </summary>
public sealed class ConsoleModule : ModuleSingleton<ConsoleModule>
{
    /// <summary>The console window, once <see cref="Init"/> has added it.</summary>
    public OmbConsoleWindow? Window { get; private set; }

    public override void Init()
    {
        var root = KelvoFrame.gameRoot;
        if (!root.IsAlive())
        {
            KDebug.LogError("[ConsoleModule] no game root to put the console on");
            return;
        }
        Window = root.GetComponent<OmbConsoleWindow>() ?? root.AddComponent<OmbConsoleWindow>();
        Developer.RecordLoads = true;
    }
}
