using Engine;
using Version;

namespace ViewScene;

/// <summary>The screens shown, each with what its frame must show.</summary>
public static class Scenarios
{
    public static IEnumerable<Scenario> All(Stage stage)
    {
        foreach (string language in new[] { "zh", "en", "ar" })
        {
            yield return new Scenario("loading-" + language, language, () =>
            {
                var view = Stage.Views.OpenView<VersionView>();
                view.ShowLoading();
                view.SetProgress(0.45f);
                view.SetTip(UpdateResourceManager.ProgressText(24_500_000, 11_000_000, 1_250_000));
                var logo = view.Panel!.Transform.Find("ImgLogo")!.SceneObject.GetComponent<Kelvo.UI.KImage>()!;
                Console.WriteLine($"DEBUG logo sprite={logo.sprite} name={logo.SpriteName} atlas={Kelvo.Module.AtlasModule.Instance?.GetAtlasName(logo.SpriteName)} awake; version={view.VersionText} txt={view.Panel.Transform.Find("TxtVersion")!.SceneObject.GetComponent<Kelvo.UI.KText>()!.text}");
            }, _ => Array.Empty<Check>());
        }
    }
}
