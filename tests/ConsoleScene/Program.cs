using ConsoleScene;
using DemoScene;

// Opens the debug console over the demo's lobby in a real window, the way a developer would: the FPS button,
// a click that opens the console, the log page with its filters toggled off, a memory page sampled, the
// profiler with its frame-time graph, and "Close" back to the button. Each screen is read back, written as a
// PNG into OUTPUT (when given) and checked by its pixels and by the console's state; one line per check.
// Usage: ConsoleScene [OUTPUT]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
return ScenarioProgram.Run(args, "Console scene", ConsoleScenario.WIDTH, ConsoleScenario.HEIGHT,
    _ => { }, (game, output) => new ConsoleScenario(game, output).Run());
