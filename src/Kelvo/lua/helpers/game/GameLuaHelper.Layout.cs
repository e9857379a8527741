using System.Numerics;
using Engine;
using Kelvo.UI;

namespace Kelvo;

// Layout tweaks, emoji typed into input fields, the screen's orientation.
public static partial class GameLuaHelper
{
    /// <summary>The child alignment of the object's layout group: 0 upper-left, 1 upper-centre ... 8 lower-right.</summary>
    public static void SetLayoutGroupAlignment(EngineObject? com, int alignment)
    {
        var group = Find<LayoutGroup>(com, nameof(SetLayoutGroupAlignment));
        if (group == null)
            return;
        if (alignment is < (int)TextAnchor.UpperLeft or > (int)TextAnchor.LowerRight)
        {
            KDebug.LogError(LOG_TAG + "SetLayoutGroupAlignment: {0} is not an alignment (0 to 8)", alignment);
            return;
        }
        group.ChildAlignment = (TextAnchor)alignment;
    }

    /// <summary>The flexible width (or height) of the object's layout element, added when missing.</summary>
    public static void SetLayoutElementFlexible(EngineObject? cmp, float value, bool isWidth) =>
        SetLayoutElement(cmp, nameof(SetLayoutElementFlexible), value, e => e.FlexibleWidth = value, e => e.FlexibleHeight = value, isWidth);

    public static void SetLayoutElementPreferred(EngineObject? cmp, float value, bool isWidth) =>
        SetLayoutElement(cmp, nameof(SetLayoutElementPreferred), value, e => e.PreferredWidth = value, e => e.PreferredHeight = value, isWidth);

    public static void SetLayoutElementMin(EngineObject? cmp, float value, bool isWidth) =>
        SetLayoutElement(cmp, nameof(SetLayoutElementMin), value, e => e.MinWidth = value, e => e.MinHeight = value, isWidth);

    public static void SetNImageRaycastEnable(EngineObject? cmp, bool enable)
    {
        if (Find<KImage>(cmp, nameof(SetNImageRaycastEnable)) is { } image)
            image.RaycastTarget = enable;
    }

    /// <summary>The preferred size the object's content-size fitter asks for, computed now; (0, 0) without a fitter.</summary>
    public static Vector2 CalcContentSizeSyn(EngineObject? go) =>
        ObjectOf(go, nameof(CalcContentSizeSyn)) is { } sceneObject ? KelvoLuaHelper.CalcContentSizeSyn(sceneObject) : Vector2.Zero;

    /// <summary>
    /// Appends the characters named by <paramref name="num"/> to the field's text: hexadecimal code points joined
    /// by "-" ("1f600-1f601"). A part that is not hexadecimal or not a character (a surrogate, above U+10FFFF)
    /// is skipped, with a log line.
    /// </summary>
    public static void AppendUnicode(RichInputField? ipt, string num)
    {
        if (!Given(ipt, nameof(AppendUnicode), "rich-text input field"))
            return;
        var appended = new System.Text.StringBuilder();
        foreach (string part in (num ?? string.Empty).Split('-'))
        {
            string character = UIHelper.GetConvertedString(part);
            if (character.Length == 0)
                KDebug.LogWarning(LOG_TAG + "AppendUnicode: skipped '{0}' of '{1}': not the hexadecimal code of a character", part, num);
            appended.Append(character);
        }
        if (appended.Length > 0)
            ipt.Text += appended.ToString();
    }

    /// <summary>Portrait, or landscape-left when <paramref name="isPortrait"/> is false.</summary>
    public static void SetScreenOrientation(bool isPortrait) =>
        Screen.Orientation = isPortrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    private static void SetLayoutElement(EngineObject? cmp, string operation, float value, Action<LayoutElement> width, Action<LayoutElement> height, bool isWidth)
    {
        if (Finite(operation, value) && FindOrAdd<LayoutElement>(cmp, operation) is { } element)
            (isWidth ? width : height)(element);
    }
}
