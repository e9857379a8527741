using System.Text;
using Engine;

namespace Kelvo.UI;

/// <summary>One styled run of a tag-mode text. A line-break run carries no text.</summary>
public struct StringInfo
{
    public string text;
    public bool isItalic;
    public bool isBold;
    public Color color;
    public bool isNewLine;

    public StringInfo(string text, bool isItalic, bool isBold, Color color)
    {
        this.text = text;
        this.isItalic = isItalic;
        this.isBold = isBold;
        this.color = color;
        isNewLine = false;
    }

    public static StringInfo NewLine(Color color) => new(string.Empty, false, false, color) { isNewLine = true };

    /// <summary>The run's text in the generator's markup: italic tags inside bold tags.</summary>
    public readonly string GetTabString()
    {
        if (!isItalic && !isBold)
            return text ?? string.Empty;
        var sb = UIStringBuilder.Create();
        AppendTabString(sb);
        return UIStringBuilder.GetStringAndRelease(sb);
    }

    internal readonly void AppendTabString(StringBuilder sb)
    {
        if (isBold)
            sb.Append("<b>");
        if (isItalic)
            sb.Append("<i>");
        sb.Append(text);
        if (isItalic)
            sb.Append("</i>");
        if (isBold)
            sb.Append("</b>");
    }

    /// <summary>The length of <see cref="GetTabString"/> without building it.</summary>
    public readonly int TabStringLength => (text?.Length ?? 0) + (isItalic ? 7 : 0) + (isBold ? 7 : 0);

    public override readonly string ToString() =>
        $"text:{text}\nisItalic:{isItalic}\nisBold:{isBold}\ntextColor:{color}\nisNewLine:{isNewLine}";
}
