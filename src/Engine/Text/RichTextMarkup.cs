using System.Text;

namespace Engine;

/// <summary>
/// The link markup of rich texts: &lt;link="id"&gt; (or 'id', or a bare id) … &lt;/link&gt;. The tags are taken out
/// of the text before layout and the covered ranges kept; an opening tag closes an open link, an unclosed
/// link runs to the end. Other markup is left for the text generator.
/// </summary>
internal static class RichTextMarkup
{
    private const string OpenTag = "<link=";
    private const string CloseTag = "</link>";

    public readonly record struct Range(string Id, int Start, int End);

    public static string StripLinks(string text, List<Range> links)
    {
        links.Clear();
        if (text.IndexOf(OpenTag, StringComparison.OrdinalIgnoreCase) < 0)
            return text;
        var sb = new StringBuilder(text.Length);
        string? openId = null;
        int openStart = 0;
        for (int i = 0; i < text.Length;)
        {
            if (TryOpen(text, i, out string id, out int length))
            {
                if (openId != null)
                    links.Add(new Range(openId, openStart, sb.Length));
                openId = id;
                openStart = sb.Length;
                i += length;
                continue;
            }
            if (string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0 && openId != null)
            {
                links.Add(new Range(openId, openStart, sb.Length));
                openId = null;
                i += CloseTag.Length;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        if (openId != null)
            links.Add(new Range(openId, openStart, sb.Length));
        return sb.ToString();
    }

    private static bool TryOpen(string text, int start, out string id, out int length)
    {
        id = string.Empty;
        length = 0;
        if (string.Compare(text, start, OpenTag, 0, OpenTag.Length, StringComparison.OrdinalIgnoreCase) != 0)
            return false;
        int close = text.IndexOf('>', start + OpenTag.Length);
        if (close < 0)
            return false;
        var value = text.AsSpan(start + OpenTag.Length, close - start - OpenTag.Length);
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            value = value[1..^1];
        if (value.IndexOfAny('<', '"') >= 0)
            return false;
        id = value.ToString();
        length = close - start + 1;
        return true;
    }
}
