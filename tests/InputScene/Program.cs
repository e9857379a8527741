using Engine;
using Engine.Raylib;
using InputScene;
using RL = Raylib_cs.Raylib;

// Clicks and types into a real window faster than it draws: a press and a release that both happen
// between two frames must show as a press in one frame and a release in the next (the window library
// reads the held state only once a frame). Prints one line per check.
// Usage: InputScene. Exit 0 when every check passes, 1 when one fails, 2 without a window.
var backend = RaylibBackend.Open(320, 240, "Input scene");
using var fake = FakeInput.Open();
if (backend == null || fake == null)
{
    Console.Error.WriteLine("input scene: no window or no X display");
    return 2;
}
string data = Path.Combine(Path.GetTempPath(), "kelvo-input-scene-" + Environment.ProcessId);
Directory.CreateDirectory(data);
var checks = new List<(bool Ok, string Text)>();
using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = data, DataPath = data, Backend = backend, WriteLogFile = false }))
{
    loop.Own(backend.Graphics);
    loop.Own(backend.Window!);
    var recorder = new SceneObject("Recorder").AddComponent<EdgeRecorder>();
    void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            loop.Step(1f / 60f);
    }
    Frames(10);
    var position = RL.GetWindowPosition();
    fake.MoveTo((int)position.X + 160, (int)position.Y + 120);
    Frames(5);

    fake.QuickClick();
    Frames(10);
    checks.Add(Check(recorder.Edges, "button down", "button up"));
    fake.QuickKey(0x61);
    Frames(10);
    checks.Add(Check(recorder.Edges, "key down", "key up"));
}
Directory.Delete(data, recursive: true);
foreach (var (ok, text) in checks)
    Console.WriteLine((ok ? "PASS " : "FAIL ") + text);
int failed = checks.Count(c => !c.Ok);
Console.WriteLine($"{checks.Count - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;

static (bool, string) Check(List<(int Frame, string Edge)> edges, string down, string up)
{
    var downs = edges.Where(e => e.Edge == down).ToList();
    var ups = edges.Where(e => e.Edge == up).ToList();
    bool ok = downs.Count == 1 && ups.Count == 1 && ups[0].Frame == downs[0].Frame + 1;
    string seen = string.Join(", ", edges.Where(e => e.Edge == down || e.Edge == up).Select(e => $"{e.Edge} in frame {e.Frame}"));
    return (ok, $"a {down.Split(' ')[0]} pressed and released between two frames: expected one press, then the release in the next frame; seen {(seen.Length == 0 ? "nothing" : seen)}");
}
