/*
 * Plays the error panel's whole life in a running demo and judges it mainly by counting coloured
 * pixels. Run waits for the lobby, counts its dark pixels as a baseline, logs an error, checks the
 * panel that opens, clicks its close button and compares the lobby with the baseline. Shot takes
 * each picture after a short wait, and the colour tests at the end decide which pixels count.
 */
using DemoScene;
using Engine;
using Kelvo;
using Kelvo.Module;

namespace ErrorScene;

/// <summary>
/// The error panel's screens and what each must show. Places are pixels from the top-left corner of the
/// 540x960 window: the panel's text starts 60 pixels from the top, its close button stands 28 pixels
/// above the bottom, 220 x 84 in the middle.
/// </summary>
public sealed class ErrorScenario
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;
    private const string ERROR = "the error scene: a made-up error to show";

    private readonly DemoSession m_Game;
    private readonly string? m_Output;
    private readonly List<Check> m_Checks = new();

    public ErrorScenario(DemoSession game, string? output)
    {
        m_Game = game;
        m_Output = output;
    }

    public List<Check> Run()
    {
        m_Game.RunUntilLog("[demo] lobby ready");
        m_Game.SkipGuide();
        // Taken before the error is logged, since the last check measures the restored lobby
        // against this number.
        int darkBefore = Shot("lobby").Count(0, 0, WIDTH, HEIGHT, Dark);
        KDebug.LogError(ERROR);
        m_Game.RunUntil(() => ErrorModule.Instance?.View?.IsVisible == true, "the error panel");
        var shown = Shot("error_panel");
        m_Checks.Add(Check.AtLeast("panel: its backdrop covers the lobby", shown.Count(0, 0, WIDTH, HEIGHT, Dark), WIDTH * HEIGHT * 7 / 10, "dark pixels on the screen"));
        m_Checks.Add(Check.AtLeast("panel: the error is written", shown.Count(24, 60, WIDTH - 48, 120, Salmon), 300, "text-coloured pixels at the top"));
        m_Checks.Add(Check.AtLeast("panel: the close button is drawn", shown.Count(WIDTH / 2 - 110, HEIGHT - 112, 220, 84, Red), 4000, "red pixels where the button stands"));
        m_Checks.Add(new Check("panel: the text is the error's", ErrorModule.Instance!.View!.TextInfo!.text.Contains(ERROR), ErrorModule.Instance.View.TextInfo.text.Split('\n')[0]));

        // Clicks count y from the bottom while the pixel areas count it from the top. The button's
        // lower edge is at 28 and half its height is 42, so its centre is at y 70.
        m_Game.ClickAt(new System.Numerics.Vector2(WIDTH / 2f, 28 + 42));
        m_Game.RunUntil(() => ErrorModule.Instance!.View!.IsVisible == false, "the panel closed by its button");
        int darkAfter = Shot("closed").Count(0, 0, WIDTH, HEIGHT, Dark);
        // Allows 5 percent of the screen, 25920 pixels, above the baseline, because the lobby need
        // not look exactly the same twice.
        m_Checks.Add(Check.AtMost("close: the lobby is back", darkAfter, darkBefore + WIDTH * HEIGHT / 20, $"dark pixels on the screen ({darkBefore} before the error)"));
        return m_Checks;
    }

    private Frame Shot(string name)
    {
        // Gives the screen 0.4 seconds to finish its changes, so that a half-faded panel is not
        // what gets counted.
        m_Game.RunFor(TimeSpan.FromSeconds(0.4));
        var frame = new Frame(m_Game.Capture());
        if (m_Output != null)
            PngFile.Write(frame.Pixels, Path.Combine(m_Output, name + ".png"));
        return frame;
    }

    private static bool Dark(Color32 c) => c.R < 70 && c.G < 70 && c.B < 80;

    /// <summary>
    /// The last condition keeps out greys: (200, 200, 190) passes the three ranges but its red is
    /// not more than 20 above its green.
    /// </summary>
    private static bool Salmon(Color32 c) => c.R > 190 && c.G is > 120 and < 210 && c.B is > 110 and < 200 && c.R > c.G + 20;

    private static bool Red(Color32 c) => c.R > 140 && c.G < 110 && c.B < 110;
}
