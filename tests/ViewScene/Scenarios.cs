using Engine;
using Kelvo;
using Version;

namespace ViewScene;

/// <summary>The screens shown, each with what its frame must show.</summary>
public static class Scenarios
{
    public static IEnumerable<Scenario> All(Stage stage)
    {
        foreach (string language in new[] { "zh", "en", "ar" })
            yield return new Scenario("loading-" + language, language, OpenLoading, _ => Array.Empty<Check>());
        yield return new Scenario("network-error-en", "en", () =>
        {
            OpenLoading();
            Stage.Views.PopCheckVersionNetworkError();
        }, _ => Array.Empty<Check>());
        yield return new Scenario("force-update-zh", "zh", () =>
        {
            OpenLoading();
            Stage.Views.PopForceUpdate();
        }, _ => Array.Empty<Check>());
        yield return new Scenario("blurred-pop-ar", "ar", () =>
        {
            OpenLoading();
            var pop = Stage.Views.OpenView<VersionPopView>();
            pop.Init(VersionManager.Localize("agreement_c_7"), VersionManager.Localize("agreement_c_8"), VersionManager.Localize("build_b_28"), null, null, null, false, false);
            KelvoLuaHelper.AddBlurMask(pop.Panel, 0.85f);
        }, _ => Array.Empty<Check>(), Frames: 45);
        yield return new Scenario("recommend-zh", "zh", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<VersionRecommendView>();
        }, _ => Array.Empty<Check>());
        yield return new Scenario("notice-en", "en", () =>
        {
            OpenLoading();
            var notice = Stage.Views.OpenView<VersionNotice>();
            notice.GetHierarchy<Kelvo.UI.KText>("TxtContent")!.SetText("Servers are being upgraded from 02:00 to 04:00 (UTC+8).\nThe kingdom will be back with new events. Thank you for your patience!");
        }, _ => Array.Empty<Check>());
        yield return new Scenario("repair-ar", "ar", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<RepairView>().Init();
        }, _ => Array.Empty<Check>());
        yield return new Scenario("support-zh", "zh", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<ATTSupportView>().Init("支持我们", "允许应用追踪后，我们可以为您提供更贴合的活动与福利。您可以随时在系统设置中更改。", "继续", null);
        }, _ => Array.Empty<Check>());
        yield return new Scenario("video-en", "en", () =>
        {
            OpenLoading();
            Stage.Views.OpenView<VideoView>().Init("cg1", true, true, null);
        }, _ => Array.Empty<Check>(), Frames: 20);
    }

    private static void OpenLoading()
    {
        var view = Stage.Views.OpenView<VersionView>();
        view.ShowLoading();
        view.SetProgress(0.45f);
        view.SetTip(UpdateResourceManager.ProgressText(24_500_000, 11_000_000, 1_250_000));
    }
}
