using DemoScene;
using Engine;
using ErrorScene;
using Kelvo;

// Shows the development error panel over the demo's lobby in a real window: an error logged while the
// game runs appears over it with its text and a close button, and the button gives the lobby back. Each
// screen is read back, written as a PNG into OUTPUT (when given) and checked by its pixels; one line per check.
// Usage: ErrorScene [OUTPUT]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
return ScenarioProgram.Run(args, "Error scene", ErrorScenario.WIDTH, ErrorScenario.HEIGHT,
    _ => { }, (game, output) => new ErrorScenario(game, output).Run(), DevelopmentBuild);

// The package is a release build: the preference that makes it a development one is left in the data folder.
static void DevelopmentBuild(string data)
{
    Directory.CreateDirectory(data);
    Preferences.Load(Path.Combine(data, Preferences.FileName));
    PlayerPrefsHelper.SetBool(PlayerPrefsConst.DEVELOP_CHEAT, true);
    Preferences.Save();
}
