using System.Numerics;
using Kelvo;
using Kelvo.UI;

namespace DemoScene;

/// <summary>The settings panel's language picker as a player uses it: the cell of a language dragged into the middle.</summary>
public static class LanguagePicker
{
    /// <summary>The suffixes of the picker's cells ("BtnLangZh", "SelZh"...).</summary>
    public static readonly string[] Languages = { "Zh", "En", "Ar" };

    /// <summary>Drags the settings' picker sideways until the cell of <paramref name="language"/> ("Zh", "En", "Ar") is in its middle, and lets go.</summary>
    public static void Pick(DemoSession game, string language)
    {
        var picker = game.Widget<ChoiceScroll>("SettingsPanel", "LangPicker") ?? throw new InvalidOperationException("the settings panel is not open");
        var cell = game.Widget<KButton>("SettingsPanel", "BtnLang" + language) ?? throw new InvalidOperationException("no cell " + language);
        var centre = DemoSession.ScreenCentre(picker);
        float along = centre.X - DemoSession.ScreenCentre(cell).X;
        game.Drag(centre, centre + new Vector2(along, 0f), steps: 12);
    }

    /// <summary>The language whose cell is marked as chosen, or null.</summary>
    public static string? Selected(DemoSession game) =>
        Languages.SingleOrDefault(language => game.Widget<Engine.SceneObject>("SettingsPanel", "Sel" + language)?.ActiveSelf == true);

    /// <summary>Opens the settings (unless they are open), picks <paramref name="language"/> and waits until the panels are made again in it.</summary>
    public static void Choose(DemoSession game, string language)
    {
        if (game.Panel("SettingsPanel") == null)
        {
            game.Click("CityPanel", "BtnSettings");
            game.RunUntil(() => game.Panel("SettingsPanel") != null, "the settings panel");
        }
        string code = language.ToLowerInvariant();
        if (Kelvo.Module.I18nModule.Instance?.DefaultLanguage == code)
            return;
        Pick(game, language);
        game.RunUntil(() => Kelvo.Module.I18nModule.Instance?.DefaultLanguage == code && AppConfig.IsRtl() == (code == "ar")
            && game.Panel("SettingsPanel") != null && Selected(game) == language, "the language " + code);
    }
}
