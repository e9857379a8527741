/*
 * Lists the start-up screens to render and, for each, the checks its finished frame must pass. A
 * scenario only carries delegates: its caller opens the screen, steps the frames, then asks for
 * the checks, which find the live view and turn its widgets' rectangles into the pixels to test.
 * The checks must be enumerated while that view is still open, before the stage is cleared. Each
 * opening lays down the loading view first, so the other views appear over a known picture.
 * Message windows share one set of checks steered by which buttons should show; the loading,
 * repair and video views have their own.
 */
using Engine;
using Kelvo;
using Kelvo.UI;
using Version;

namespace ViewScene;

/// <summary>The screens shown, each with what its frame must show (worked out from the live widgets).</summary>
public static class Scenarios
{
    /// <summary>
    /// Lies between the two points where the bar is sampled, 0.25 (must be filled) and 0.8 (must be
    /// empty); a value beyond either one fails the loading checks.
    /// </summary>
    private const float SHOWN_PROGRESS = 0.45f;

    /// <summary>
    /// Names must stay unique, because each one becomes the file name of the scenario's PNG. Views
    /// are looked up inside the checks delegates since they do not exist yet when a scenario is
    /// created.
    /// </summary>
    public static IEnumerable<Scenario> All(Stage stage)
    {
        // The three languages share the same checks, so the bar has to fill from the left in
        // Arabic too, although that layout runs right to left.
        foreach (string language in new[] { "zh", "en", "ar" })
            yield return new Scenario("loading-" + language, language, () => OpenLoading(), _ => LoadingChecks());
        yield return new Scenario("network-error-en", "en", () =>
        {
            OpenLoading();
            Stage.Views.PopCheckVersionNetworkError();
        }, _ => PopChecks(Stage.Views.FindView<VersionPopView>()!, cancel: true, close: false));
        yield return new Scenario("force-update-zh", "zh", () =>
        {
            OpenLoading();
            Stage.Views.PopForceUpdate();
        }, _ => PopChecks(Stage.Views.FindView<VersionPopView>()!, cancel: false, close: false));
        // Runs 45 frames, 0.75 seconds at the 1/60 step, instead of the default 40. The usual
        // pop-up checks apply as well, so the screen's corner must be dark through the blur.
        yield return new Scenario("blurred-pop-ar", "ar", () =>
        {
            OpenLoading();
            var pop = Stage.Views.OpenView<VersionPopView>();
            pop.Init(VersionManager.Localize("agreement_c_7"), VersionManager.Localize("agreement_c_8"), VersionManager.Localize("build_b_28"), null, null, null, false, false);
            KelvoLuaHelper.AddBlurMask(pop.Panel, 0.85f);
        }, _ => PopChecks(Stage.Views.FindView<VersionPopView>()!, cancel: false, close: true).Concat(BlurChecks()), Frames: 45);
        yield return new Scenario("recommend-zh", "zh", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<VersionRecommendView>();
        }, _ => PopChecks(Stage.Views.FindView<VersionRecommendView>()!, cancel: true, close: true));
        yield return new Scenario("notice-en", "en", () =>
        {
            OpenLoading();
            var notice = Stage.Views.OpenView<VersionNotice>();
            // Set after opening, so the content check measures this text; it must give at least
            // 200 pixels that stand out.
            notice.GetHierarchy<KText>("TxtContent")!.SetText("Servers are being upgraded from 02:00 to 04:00 (UTC+8).\nThe kingdom will be back with new events. Thank you for your patience!");
        }, _ => PopChecks(Stage.Views.FindView<VersionNotice>()!, cancel: false, close: true));
        yield return new Scenario("repair-ar", "ar", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<RepairView>().Init();
        }, _ => RepairChecks(Stage.Views.FindView<RepairView>()!));
        yield return new Scenario("support-zh", "zh", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<ATTSupportView>().Init("支持我们", "允许应用追踪后，我们可以为您提供更贴合的活动与福利。您可以随时在系统设置中更改。", "继续", null);
        }, _ => PopChecks(Stage.Views.FindView<ATTSupportView>()!, cancel: false, close: false));
        yield return new Scenario("video-en", "en", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<VideoView>().Init("cg1", true, true, null);
        }, _ => VideoChecks(Stage.Views.FindView<VideoView>()!), Frames: 20);
    }

    private static void OpenLoading()
    {
        var view = Stage.Views.OpenView<VersionView>();
        view.ShowLoading();
        view.SetProgress(SHOWN_PROGRESS);
        // 11,000,000 of 24,500,000 is about 0.449, so these figures agree with the bar's 0.45.
        view.SetTip(UpdateResourceManager.ProgressText(24_500_000, 11_000_000, 1_250_000));
    }

    private static IEnumerable<Check> LoadingChecks()
    {
        var view = Stage.Views.FindView<VersionView>()!;
        // The rectangle is taken as the whole track, not just its filled part. With X 70 and width
        // 400, the samples fall at 170 and 390 and the fill ends at 250, from which the icon's
        // centre may stray by 3 pixels.
        var bar = Stage.ScreenRect(view.GetHierarchy<KImage>("ImgProgress")!.RectTransform);
        int barY = bar.Y + bar.Height / 2;
        var (iconX, iconY) = Stage.ScreenPoint(view.GetHierarchy<KImage>("ImgProgressIcon")!.RectTransform, 0.5f, 0.5f);
        yield return Check.Pixel("the night sky is drawn at the top", 200, 60, "dark blue", c => c.B > c.R && c.B < 150);
        yield return Check.Pixel("the bar is filled at a quarter", bar.X + bar.Width / 4, barY, "orange", Orange);
        yield return Check.Pixel("the bar is empty at four fifths", bar.X + bar.Width * 4 / 5, barY, "not orange", c => !Orange(c));
        yield return Check.Fact("the icon stands at the end of the fill", Math.Abs(iconX - (bar.X + bar.Width * SHOWN_PROGRESS)) <= 3, $"icon at x {iconX}, fill ends at {bar.X + bar.Width * SHOWN_PROGRESS:F0}");
        yield return Check.Pixel("the icon is a gold star", iconX, iconY, "gold", Gold);
        yield return TextInk("the tip", view.GetHierarchy<KText>("TxtTip")!, 150);
        yield return TextInk("the version", view.GetHierarchy<KText>("TxtVersion")!, 60);
        yield return TextInk("the game's name", Text(view.Panel!, "Logo/Banner/TxtTitle/Label"), 300);
        foreach (string button in new[] { "BtnService", "BtnFix", "BtnNotice", "BtnAge" })
            yield return Check.Fact(button + " is shown and taps through a button", Widget(view, button) is { ActiveInHierarchy: true } b && b.GetComponent<KButton>() != null, button);
        // The pattern needs an object that was found and is inactive, so a widget missing from the
        // panel fails here too.
        foreach (string hidden in VersionView.HIDDEN_WIDGETS)
            yield return Check.Fact(hidden + " is hidden", Widget(view, hidden) is { ActiveInHierarchy: false }, hidden);
        foreach (var check in Glyphs(view.Panel!))
            yield return check;
    }

    private static IEnumerable<Check> PopChecks(PopViewBase pop, bool cancel, bool close)
    {
        var content = pop.Panel!.Transform.Find("Content")!.SceneObject.RectTransform!;
        // The inset of 24 moves every later offset: box.X - 21 is 3 pixels inside the window's
        // real left edge, on the frame, while box.X + 12 is 36 pixels inside it and the navy
        // sample lies 64 pixels above the real bottom.
        var box = Stage.ScreenRect(content, 24);
        yield return Check.Pixel("the window's body is navy", box.X + 12, box.Y + box.Height - 40, "navy", c => c.B > c.R + 20 && c.B < 150);
        yield return Check.Pixel("the window has a gold frame", box.X - 21, box.Y + box.Height / 2, "gold", c => c.R > 170 && c.G > 120 && c.B < 120);
        yield return TextInk("the title", pop.GetHierarchy<KText>("TxtTitle")!, 40);
        yield return TextInk("the content", pop.GetHierarchy<KText>("TxtContent")!, 200);
        var confirm = pop.GetHierarchy<KButton>("BtnConfirm")!;
        // Sampled a quarter of the way up instead of at the centre, since a glyph under the point
        // would spoil the colour test. The same x serves the centring check below.
        var (cx, cy) = Stage.ScreenPoint(confirm.SceneObject.RectTransform!, 0.5f, 0.25f);
        yield return Check.Pixel("the confirm button is green", cx, cy, "green", c => c.G > c.R + 40 && c.G > c.B + 20);
        yield return TextInk("the confirm text", pop.GetHierarchy<KText>("TxtConfirm")!, 40);
        var cancelButton = Widget(pop, "BtnCancel");
        // A button that is absent counts as hidden, so this passes without one when cancel is
        // false; the close button is treated alike.
        yield return Check.Fact(cancel ? "the cancel button is shown" : "the cancel button is hidden", (cancelButton?.ActiveInHierarchy ?? false) == cancel, $"cancel shown: {cancelButton?.ActiveInHierarchy}");
        // In a window 540 pixels wide, the centre may lie from 266 to 274.
        if (!cancel)
            yield return Check.Fact("a lone confirm button stands in the middle", Math.Abs(cx - Screen.Width / 2) <= 4, $"centre x {cx}");
        yield return Check.Fact(close ? "the close button is shown" : "the close button is hidden", (Widget(pop, PopViewBase.BTN_BACK)?.ActiveInHierarchy ?? false) == close, "close");
        var (mx, my) = (12, Screen.Height - 12);
        yield return Check.Pixel("the screen behind is dimmed", mx, my, "dark", c => c.R + c.G + c.B < 150);
        foreach (var check in Glyphs(pop.Panel!))
            yield return check;
    }

    /// <summary>
    /// Smoothness alone would also pass on a plain black area, so a second check asks for some
    /// brightness.
    /// </summary>
    private static IEnumerable<Check> BlurChecks()
    {
        var sky = new RectInt(120, 60, 300, 120);
        yield return Check.Smooth("the background behind the pop-up is blurred", sky, 24);
        yield return new Check("the blurred background is not black", frame =>
        {
            // Takes every fourth pixel both ways, 75 by 30 samples, and keeps the largest R + G +
            // B sum; a single sample above 90 is enough.
            int bright = 0;
            for (int y = sky.Y; y < sky.Y + sky.Height; y += 4)
            {
                for (int x = sky.X; x < sky.X + sky.Width; x += 4)
                    bright = Math.Max(bright, Check.At(frame, x, y).R + Check.At(frame, x, y).G + Check.At(frame, x, y).B);
            }
            return (bright > 90, $"brightest sample {bright}");
        });
    }

    private static IEnumerable<Check> RepairChecks(RepairView repair)
    {
        foreach (string button in new[] { "BtnRepair", "BtnClearCache", "BtnUploadLog" })
        {
            // The label and hint are looked up beneath their own button because the three buttons
            // use the same child names. A missing one throws instead of reporting a failed check.
            var widget = Widget(repair, button)!;
            yield return TextInk(button + "'s label", widget.Transform.Find("Txt")!.SceneObject.GetComponent<KText>()!, 80);
            yield return TextInk(button + "'s hint", widget.Transform.Find("Hint")!.SceneObject.GetComponent<KText>()!, 60);
        }
        yield return TextInk("the title", repair.GetHierarchy<KText>("TxtTitle")!, 40);
        foreach (var check in Glyphs(repair.Panel!))
            yield return check;
    }

    private static IEnumerable<Check> VideoChecks(VideoView video)
    {
        var skip = Widget(video, "BtnSkip")!;
        // Near the lower left of the button, 15% across and 30% up, to test its face and not what
        // is drawn in the middle.
        var (sx, sy) = Stage.ScreenPoint(skip.RectTransform!, 0.15f, 0.3f);
        yield return Check.Pixel("the skip button is blue", sx, sy, "blue", c => c.B > c.R + 60);
        yield return Check.Fact("the rotate button is shown", Widget(video, "BtnOrientation") is { ActiveInHierarchy: true }, "rotate");
        // A flat picture has no pixels that differ from its commonest colour and fails; 2000 is
        // under 1% of the 230,000 in the area.
        yield return Check.Ink("the video draws a picture", new RectInt(40, 300, 460, 500), 2000);
    }

    /// <summary>
    /// The text's rectangle must cover at least one pixel, since the ink check takes the commonest
    /// colour of the area and throws when there is none.
    /// </summary>
    private static Check TextInk(string name, KText text, int minimum) => Check.Ink(name, Stage.ScreenRect(text.RectTransform), minimum);

    /// <summary>Every character the panel's texts draw is in the font (no empty boxes in any language).</summary>
    private static IEnumerable<Check> Glyphs(SceneObject panel)
    {
        // Yields a check only for a text with missing characters, so a complete font adds nothing
        // to the pass count. A text without a font has all its visible characters reported.
        foreach (var text in panel.GetComponentsInChildren<KText>())
        {
            var missing = text.ResultText.Where(c => !char.IsWhiteSpace(c) && !char.IsControl(c) && text.font?.HasCharacter(c) != true).Distinct().ToArray();
            if (missing.Length > 0)
                yield return Check.Fact($"the font draws every character of {text.SceneObject.Name}", false, "missing " + new string(missing));
        }
    }

    private static KText Text(SceneObject panel, string path) => panel.Transform.Find(path)!.SceneObject.GetComponent<KText>()!;

    /// <summary>
    /// Passing true brings inactive objects into the search, which the checks for hidden widgets
    /// depend on. The first match by name at any depth wins; null means no panel or no match.
    /// </summary>
    private static SceneObject? Widget(ViewBase view, string name) =>
        view.Panel?.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.SceneObject.Name == name)?.SceneObject;

    /// <summary>
    /// Overlaps with Gold: (255, 200, 60) satisfies both, so a sample that must not be orange has
    /// to stay clear of the star.
    /// </summary>
    private static bool Orange(Color32 c) => c.R > 200 && c.G > 100 && c.B < 110;

    private static bool Gold(Color32 c) => c.R > 200 && c.G > 150 && c.B < 140;
}
