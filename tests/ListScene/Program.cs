/*
 * Drives the list views through one fixed sequence of screens and judges them from the rendered
 * pixels. For each screen the stage shows a panel, InputSession plays input and frames through the
 * engine loop, and Shots.Take steps one more frame and keeps its picture. Shots.Pixel reads that
 * kept picture, so Take has to run before the pixel checks of a screen. ListLayout and ListItems
 * supply the expected places and colours. Results gather in one shared list, a failed check does
 * not stop the run, and the list decides the exit code at the end.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Kelvo.UI;
using ListScene;
using TestSupport;

// Opens the list panels in a real window and plays a user through them with the engine's scripted input: a
// list of 10,000 mixed items dragged, flung and snapped to an item; a grid; a staggered grid; a load-more tip
// pulled at the bottom and released, loaded and folded; a picker dragged onto a cell. Writes one PNG a screen
// into the folder and checks colours at the places the items must be, and the views' state.
// Usage: ListScene [FOLDER]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
string folder = args.Length > 0 ? args[0] : "shots";
Directory.CreateDirectory(folder);
var window = RaylibBackend.Open(ListStage.Width, ListStage.Height, "List scene");
if (window == null)
{
    Console.Error.WriteLine("list scene: no window (no display?)");
    return 2;
}
var input = new ScriptedInputSource();
var backend = new EngineBackend { Window = window.Window, Graphics = window.Graphics, Input = input, Clipboard = window.Clipboard, Audio = window.Audio };
// The process id in the name keeps two runs at the same time out of each other's data.
string data = Path.Combine(Path.GetTempPath(), "kelvo-list-scene-" + Environment.ProcessId);
Directory.CreateDirectory(data);
var checks = new List<Check>();
using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = data, DataPath = data, Backend = backend, WriteLogFile = false }))
{
    loop.Own(backend.Graphics);
    loop.Own(backend.Audio);
    loop.Own(backend.Window!);
    var errors = new CapturingLogSink();
    // The sink is added before the stage is built, so errors logged while building the panels also
    // count in the last check.
    Log.AddSink(errors);
    using var stage = new ListStage();
    var session = new InputSession(loop, input);
    var shots = new Shots(loop, folder, checks);
    // Screen y grows upwards, so the top edge of the view is its Y plus its height, and items are
    // laid out by subtracting from it.
    float top = ListStage.View.Y + ListStage.View.Height;

    stage.Show("List");
    session.Frames(2);
    shots.Take("list-top");
    // Items differ in height by template, so the top of item i is the view's top less the heights
    // of items 0 to i - 1; for item 0 the sum is empty and the top is the view's own.
    for (int i = 0; i < 6; i++)
        shots.Pixel($"list item {i}", ListLayout.ListItemMiddle(i, top - Enumerable.Range(0, i).Sum(k => ListItems.HeightOf(ListItems.TemplateOf(k)))),
            ListItems.ColorOf(ListItems.TemplateOf(i), i));
    shots.Pixel("outside the list", new Vector2(270, 40), ListStage.Background);
    checks.Add(new Check("only the visible items are alive", stage.List.ShownItemCount <= 12, $"{stage.List.ShownItemCount} shown of {stage.List.ItemTotalCount}"));

    // The finger travels 600 pixels upwards. The check below asks for an offset above 1200, so at
    // least as much again must come from the fling after the release.
    session.Drag(new Vector2(270, 200), new Vector2(270, 800), steps: 12);
    session.Frames(240);
    float offset = stage.List.ContentOffset;
    checks.Add(new Check("the fling carried the list on and came to rest", offset > 1200f && stage.List.ScrollRect!.Velocity == Vector2.Zero, $"offset {offset:0.0}, velocity {stage.List.ScrollRect!.Velocity}"));
    shots.Take("list-flung");
    // Where the fling stops is not fixed beforehand, so the item expected at each height is worked
    // out from the offset the list reports.
    foreach (float y in new[] { 820f, 480f, 140f })
    {
        int item = ListLayout.ListItemAt(offset, y);
        shots.Pixel($"flung list item {item}", new Vector2(270, y), ListItems.ColorOf(ListItems.TemplateOf(item), item));
    }

    stage.ListHelper.jumpToRecycleListTween(5000, 400_000f);
    session.Frames(150);
    // Reaching index 5000 is not enough: IsSnapping must also be false, or the pixel checks below
    // could sample a list still in motion.
    int snapped = stage.ListHelper.getCurSnapNearestItemIndex();
    checks.Add(new Check("snapped to item 5000", snapped == 5000 && !stage.List.IsSnapping, $"snapped item {snapped}, still snapping {stage.List.IsSnapping}"));
    shots.Take("list-snapped");
    shots.Pixel("item 5000 at the top", ListLayout.ListItemMiddle(5000, top), ListItems.ColorOf(ListItems.TemplateOf(5000), 5000));
    // Item 5001 starts where item 5000 ends, one item height below the top of the view.
    float below = top - ListItems.HeightOf(ListItems.TemplateOf(5000));
    shots.Pixel("item 5001 under it", ListLayout.ListItemMiddle(5001, below), ListItems.ColorOf(ListItems.TemplateOf(5001), 5001));

    stage.Show("Grid");
    // The index here and the firstRow passed to CellMiddle must agree: with three cells a row,
    // cell 30 opens row 30 / 3 = 10.
    stage.Grid.MoveToItemIndex(30);
    session.Frames(2);
    shots.Take("grid");
    foreach (int cell in new[] { 30, 31, 32, 34, 42, 44 })
        shots.Pixel($"grid cell {cell}", ListLayout.CellMiddle(cell, firstRow: 10), ListItems.ColorOf("cell", cell));
    // Half a cell width plus 5 pixels from the middle of cell 30 lands just past its right edge,
    // where the background must show through.
    shots.Pixel("grid gap", ListLayout.CellMiddle(30, 10) + new Vector2(ListItems.CellWidth / 2f + 5f, 0f), ListStage.Background);

    stage.Show("Cards");
    session.Frames(2);
    shots.Take("staggered");
    var cards = ListLayout.Cards(ListStage.CardCount);
    for (int i = 0; i < 9; i++)
        shots.Pixel($"card {i} in column {cards[i].Column}", ListLayout.CardMiddle(cards[i].Column, cards[i].Top, i), ListItems.ColorOf("card", i));
    // Pixels alone could match by luck of colour, so the column the view reports for the first 15
    // cards is compared with the computed layout too.
    checks.Add(new Check("cards went to the shortest column", Enumerable.Range(0, 15).All(i => stage.Cards.ColumnOf(i) == cards[i].Column),
        string.Join(" ", Enumerable.Range(0, 15).Select(stage.Cards.ColumnOf))));

    stage.Show("TipList");
    // The tip is the item after the last real one, so its index equals TipListCount and the last
    // real item is TipListCount - 1.
    stage.TipList.MoveToItemIndex(ListStage.TipListCount);
    session.Frames(2);
    // The button stays down because the WaitRelease state is read while the pull is still held;
    // the Release further down lets go at the point where this drag ended.
    session.Drag(new Vector2(270, 300), new Vector2(270, 600), steps: 10, release: false);
    var pulled = stage.TipHelper.GetLoadTipStatus();
    checks.Add(new Check("pulled past the end the tip waits for the release", pulled == RecycleListHelper.LoadingTipStatus.WaitRelease, pulled.ToString()));
    shots.Take("loadmore-pulled");
    shots.Pixel("open tip below the last item", new Vector2(270, 150), ListItems.TipWaitRelease);
    session.Release(new Vector2(270, 600));
    session.Frames(60);
    var released = stage.TipHelper.GetLoadTipStatus();
    checks.Add(new Check("released the tip waits for the load", released == RecycleListHelper.LoadingTipStatus.WaitLoad, released.ToString()));
    shots.Take("loadmore-loading");
    shots.Pixel("loading tip at the bottom", new Vector2(270, ListStage.View.Y + 50), ListItems.TipWaitLoad);
    // No real load runs here: the script itself reports it done, first to show the loaded tip,
    // then to fold it away.
    stage.TipHelper.PullDoneShow();
    session.Frames(2);
    shots.Take("loadmore-loaded");
    shots.Pixel("loaded tip", new Vector2(270, ListStage.View.Y + 50), ListItems.TipLoaded);
    stage.TipHelper.PullDoneHide();
    session.Frames(60);
    int last = ListStage.TipListCount - 1;
    shots.Take("loadmore-done");
    shots.Pixel("last item back at the bottom", new Vector2(270, ListStage.View.Y + 20), ListItems.ColorOf(ListItems.TemplateOf(last), last));
    // If the tip item is not shown, the null-conditional gives null, which does not equal 0, so a
    // missing item fails the check rather than passing as folded.
    checks.Add(new Check("the tip folded to nothing", stage.TipList.GetShownItemByItemIndex(ListStage.TipListCount)?.RectTransform.Rect.Height == 0f, stage.TipHelper.GetLoadTipStatus().ToString()));

    stage.Show("Picker");
    session.Frames(2);
    var pickerMiddle = new Vector2(ListStage.PickerView.X + ListStage.PickerView.Width / 2f, ListStage.PickerView.Y + ListStage.PickerView.Height / 2f);
    session.Press(pickerMiddle);
    input.MoveMouse(pickerMiddle + new Vector2(20, 0));
    session.Frames(1);
    // Cells lie 110 pixels apart, so a 130-pixel drag overshoots the next cell by 20. The content
    // must settle back to 110, and the choice must be reported just once, as cell 2.
    input.MoveMouse(pickerMiddle + new Vector2(130, 0));
    session.Frames(1);
    session.Release(pickerMiddle + new Vector2(130, 0));
    session.Frames(20);
    checks.Add(new Check("the picker chose cell 2", stage.Chosen.SequenceEqual(new[] { 2 }) && MathF.Abs(stage.Picker.ContentPosition.X - 110f) < 0.5f,
        $"chosen {string.Join(",", stage.Chosen)}, content x {stage.Picker.ContentPosition.X}"));
    shots.Take("picker");
    shots.Pixel("cell 2 in the middle", pickerMiddle, ListStage.PickerCellColor(2));
    shots.Pixel("cell 1 to its left", pickerMiddle - new Vector2(110, 0), ListStage.PickerCellColor(1));

    var logged = errors.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToList();
    checks.Add(new Check("no errors logged", logged.Count == 0, logged.Count == 0 ? "none" : string.Join(" | ", logged.Take(3))));
}
try
{
    // Runs after the using block has disposed the loop; a folder that cannot be deleted because of
    // an IOException does not change the result.
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
int failed = checks.Count(c => !c.Ok);
foreach (var check in checks)
    Console.WriteLine(check);
Console.WriteLine($"{checks.Count - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;
