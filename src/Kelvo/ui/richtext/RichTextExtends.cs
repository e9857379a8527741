using Engine;

namespace Kelvo.UI;

/// <summary>Rich-text operations for the scripts: text and colour, and the field and link callbacks (each replacing all before).</summary>
public static class RichTextExtends
{
    public static void SetText(RichInputField? cmp, string text)
    {
        if (cmp.IsAlive())
            cmp.Text = text;
    }

    public static string GetText(RichInputField? cmp) => cmp.IsAlive() ? cmp.Text : string.Empty;

    /// <summary>Drops every value-changed listener of the field, authored ones included, and adds one calling <paramref name="action"/>.</summary>
    public static void AddOnValueChangedListener(RichInputField? cmp, Action<string>? action)
    {
        if (!cmp.IsAlive())
            return;
        cmp.OnValueChanged.RemoveAllListeners();
        if (action != null)
            cmp.OnValueChanged.AddListener(action);
    }

    /// <summary>Drops every end-of-edit listener of the field and adds one calling <paramref name="action"/> (without the text).</summary>
    public static void AddOnEndEditListener(RichInputField? cmp, Action? action)
    {
        if (!cmp.IsAlive())
            return;
        cmp.OnEndEdit.RemoveAllListeners();
        if (action != null)
            cmp.OnEndEdit.AddListener(_ => action());
    }

    public static void SetText(RichTextMesh? cmp, string text)
    {
        if (cmp.IsAlive())
            cmp.Text = text;
    }

    public static string GetText(RichTextMesh? cmp) => cmp.IsAlive() ? cmp.Text : string.Empty;

    public static void SetColor(RichTextMesh? cmp, Color color)
    {
        if (cmp.IsAlive())
            cmp.Color = color;
    }

    public static void SetText(RichTextUI? cmp, string text)
    {
        if (cmp.IsAlive())
            cmp.Text = text;
    }

    public static string GetText(RichTextUI? cmp) => cmp.IsAlive() ? cmp.Text : string.Empty;

    public static void SetColor(RichTextUI? cmp, Color color)
    {
        if (cmp.IsAlive())
            cmp.Color = color;
    }

    public static void SetColor(RichTextUI? cmp, float r, float g, float b, float a) => SetColor(cmp, new Color(r, g, b, a));

    /// <summary>Sets the link-click action on the text's clicker, adding the clicker when the text has none.</summary>
    public static void AddClickListener(RichTextUI? cmp, Action<string>? action)
    {
        if (!cmp.IsAlive())
            return;
        var clicker = cmp.SceneObject.GetComponent<KRichTextClicker>() ?? cmp.SceneObject.AddComponent<KRichTextClicker>();
        clicker.AddClickListener(action);
    }
}
