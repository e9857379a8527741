/*
 * Runs top to bottom as one session: open the window, build the form inside an engine loop, play
 * the input, collect checks, read back one frame, then print the results and turn them into the
 * exit code. The checks on the controls' state are added right after the input that causes them,
 * as later input would change what they look at. The pixel checks come last, from a single frame
 * that shows the outcome of all the input. Clicks and pixel probes use the same coordinates, as
 * the check box at (62, 442) shows.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using FormScene;
using TestSupport;
using Kelvo.Module;

// Opens the settings form in a real window and plays a user through it with the engine's scripted input:
// types a name, moves the slider, ticks the check box, clicks the apply button (a click sound), drags the
// list past its end and lets go. Then reads the finished frame back and checks it, and the controls' state.
// Usage: FormScene [SCREENSHOT.png]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
string? screenshot = args.Length > 0 ? args[0] : null;
// Open gives null when there is no display. That ends the run with 2, so a caller can tell a
// machine without a screen from a failed check.
var window = RaylibBackend.Open(SettingsForm.Width, SettingsForm.Height, "Form scene");
if (window == null)
{
    Console.Error.WriteLine("form scene: no window (no display?)");
    return 2;
}
var input = new ScriptedInputSource();
// Graphics, clipboard and audio are the window's own; the input is the script, so a real mouse or
// keyboard does not steer the form.
var backend = new EngineBackend { Window = window.Window, Graphics = window.Graphics, Input = input, Clipboard = window.Clipboard, Audio = window.Audio };
// The process id keeps two runs at the same time out of each other's data folder.
string data = Path.Combine(Path.GetTempPath(), "kelvo-form-scene-" + Environment.ProcessId);
Directory.CreateDirectory(data);
var checks = new List<(string Name, bool Ok, string Detail)>();
// Declared outside the loop's block because it is checked, saved and reported after the loop is
// disposed.
PixelBuffer? frame = null;
using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = data, DataPath = data, Backend = backend, WriteLogFile = false }))
{
    loop.Own(backend.Graphics);
    loop.Own(backend.Audio);
    loop.Own(backend.Window!);
    var form = SettingsForm.Build();
    var session = new InputSession(loop, input);
    session.Frames(2);

    session.Click(new Vector2(240, 582));
    session.Frames(1);
    session.Type("hello");
    // Return ends the editing, which is why the check wants the field unfocused as well as filled.
    session.Key(KeyCode.Return);
    checks.Add(("name typed", form.Name.text == "hello" && !form.Name.isFocused, $"'{form.Name.text}', focused {form.Name.isFocused}"));

    session.Drag(new Vector2(60, 502), new Vector2(340, 502), steps: 14);
    // The value is compared in two places: the slider itself and the sound module it controls, so
    // a slider that moves without being wired up fails.
    checks.Add(("slider moved", MathF.Abs(form.Volume.value - 0.75f) < 0.01f && MathF.Abs(SoundModule.Instance!.SoundVolume - 0.75f) < 0.01f,
        $"value {form.Volume.value}, sound volume {SoundModule.Instance!.SoundVolume}"));

    session.Click(new Vector2(62, 442));
    checks.Add(("check box ticked", form.Mute.GetCheck() && SoundModule.Instance.MusicMute, $"checked {form.Mute.GetCheck()}"));

    session.Click(new Vector2(370, 442));
    var click = SoundModule.Instance.SoundSources[0];
    checks.Add(("apply clicked with its sound", form.Clicks == 1 && click.IsPlaying && click.Clip?.Name == "click", $"clicks {form.Clicks}, playing {click.IsPlaying}"));

    // The button stays down at the end of the drag, because the label that announces the load has
    // to be read while the list is still pulled. The release in the next lines triggers the load.
    session.Drag(new Vector2(240, 80), new Vector2(240, 680), steps: 30, release: false);
    string pulled = form.ReleaseLabel.GetText();
    session.Release(new Vector2(240, 680));
    // Leaves 40 frames for the load and the spring back, which the list checks below depend on.
    session.Frames(40);
    checks.Add(("list recycled to its end", form.List.GetIndex() == SettingsForm.FirstEntries - 8, $"index {form.List.GetIndex()}"));
    checks.Add(("pull armed the release", pulled == "Release to load more", $"label while pulled: '{pulled}'"));
    checks.Add(("release loaded more", form.Releases == 1 && form.List.LoopMaxCount == SettingsForm.FirstEntries + 8, $"releases {form.Releases}"));
    checks.Add(("list sprang back", MathF.Abs(form.List.ContentBounds.Min.Y - form.List.ViewBounds.Min.Y) < 1f || form.List.ContentPosition.Y > 0f,
        $"content at {form.List.ContentPosition}"));

    // Looked up after the list has come to rest. The eight entries just loaded lie further down,
    // so the view at this place still holds the entry that was last before.
    var bottom = ItemAt(form, new Vector2(240, 70));
    var probes = new List<PixelProbe>
    {
        new("background", 10, 10, Color32.FromColor(SettingsForm.Background)),
        new("typed text ink", 48 + 6, 578, Color32.FromColor(SettingsForm.TextColor)),
        new("fifth character ink", 48 + 54, 578, Color32.FromColor(SettingsForm.TextColor)),
        new("field after the text", 48 + 200, 578, Color32.FromColor(SettingsForm.FieldColor)),
        new("slider fill", 40 + 200, 502, Color32.FromColor(SettingsForm.FillColor)),
        new("slider bar past the value", 40 + 370, 502, Color32.FromColor(SettingsForm.BarColor)),
        new("check mark", 62, 442, Color32.FromColor(SettingsForm.MarkColor)),
        new("apply button", 310, 425, Color32.FromColor(SettingsForm.ButtonColor)),
        new("last list entry", 240, 70, Color32.FromColor(SettingsForm.Palette[SettingsForm.FirstEntries % SettingsForm.Palette.Length])),
        new("list clipped to its view", 240, 30, Color32.FromColor(SettingsForm.Background)),
    };
    checks.Add(("bottom view shows the last entry", bottom != null && form.EntryOf(bottom) == SettingsForm.FirstEntries, $"entry {(bottom != null ? form.EntryOf(bottom) : -1)}"));
    // The screen is read at the end of a frame, when it is fully drawn, so the handler has to be
    // attached before the step that follows. The ??= keeps the first picture if more frames run.
    loop.EndOfFrame += () => frame ??= loop.Graphics.ReadScreen();
    loop.Step(1f / 60f);
    if (frame != null)
    {
        foreach (var probe in probes)
            checks.Add(($"pixel {probe.Name} at ({probe.X}, {probe.Y})", probe.Check(frame, out var actual), $"{actual}, expected {probe.Expected}"));
    }
}
try
{
    // Comes after the loop is disposed, when its files should no longer be in use. A folder that
    // still cannot be removed is left behind without changing the result.
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
// Without a frame the pixel checks were not added, so the run must fail here rather than report
// the remaining checks as a full pass.
if (frame == null)
{
    Console.Error.WriteLine("form scene: no frame was read back");
    return 1;
}
if (screenshot != null)
    PngFile.Write(frame, screenshot);
Console.WriteLine($"frame {frame.Width}x{frame.Height}");
int failed = 0;
foreach (var (name, ok, detail) in checks)
{
    Console.WriteLine($"{(ok ? "PASS" : "FAIL")} {name}: {detail}");
    if (!ok)
        failed++;
}
Console.WriteLine($"{checks.Count - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;

// Gives the first list item under the screen point, or null when there is none, which the caller
// reports as entry -1. The null camera fits an overlay canvas, where screen points need no
// projection.
static RectTransform? ItemAt(SettingsForm form, Vector2 screen) =>
    form.List.LoopItems.FirstOrDefault(item => RectTransformUtility.RectangleContainsScreenPoint(item, screen, null));
