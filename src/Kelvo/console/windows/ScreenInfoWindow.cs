/*
 * Supplies the heading and the title and value rows for the InfoWindow base, turning the engine's
 * current Screen state into text. Numbers are formatted with the invariant culture, so the
 * device's locale does not change them.
 */
using System.Globalization;
using Engine;

namespace Ombrel.Console;

/// <summary>The screen: resolution, DPI, orientation, sleep and pointer settings, and the display modes.</summary>
public sealed class ScreenInfoWindow : InfoWindow
{
    protected override string Heading => "<b>屏幕信息</b>";

    /// <summary>How the sleep timeout reads: the system's setting, never, or the seconds.</summary>
    public static string SleepTimeoutText(int timeout) => timeout switch
    {
        SleepTimeout.SystemSetting => "系统设置",
        SleepTimeout.NeverSleep => "永不休眠",
        _ => timeout.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Also used as the selector for the list of supported modes, so a change of format here shows
    /// in both resolution rows; a 1920 by 1080 mode at 60 reads "1920 x 1080 @ 60Hz".
    /// </summary>
    public static string ResolutionText(Resolution resolution) =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", resolution.Width, resolution.Height, resolution.RefreshRate);

    /// <summary>
    /// The collection is built in full on each call, so the values are those at the time of the
    /// call, not of the enumeration.
    /// </summary>
    protected override IEnumerable<(string Title, string Value)> ReadRows() =>
    [
        ("当前分辨率", ResolutionText(Screen.CurrentResolution)),
        ("屏幕DPI", Screen.Dpi.ToString("F2", CultureInfo.InvariantCulture)),
        ("屏幕方向", Screen.Orientation.ToString()),
        ("是否全屏", Bool(Screen.FullScreen)),
        ("休眠超时", SleepTimeoutText(Screen.SleepTimeout)),
        ("显示光标", Bool(Screen.CursorVisible)),
        ("锁定光标", Bool(Screen.CursorLocked)),
        ("屏幕左转", Bool(Screen.AutorotateToLandscapeLeft)),
        ("屏幕右转", Bool(Screen.AutorotateToLandscapeRight)),
        ("自动纵向", Bool(Screen.AutorotateToPortrait)),
        ("自动纵向(反)", Bool(Screen.AutorotateToPortraitUpsideDown)),
        ("支持分辨率", string.Join("; ", Screen.Resolutions.Select(ResolutionText))),
    ];
}
