using Engine;
using Kelvo.UI;

namespace DemoScene;

/// <summary>
/// Whether the texts of a panel fit their boxes: each shown text is laid out again at the size it is drawn
/// at, with nothing cut off below its box, and its glyphs must stay inside its rectangle. A text that best
/// fit shrank to its smallest size and still spills over, a line that runs past the edge of a text that does
/// not wrap, or a wrapped text with lines cut off at the bottom, all show as glyphs outside the box.
/// </summary>
public static class TextFit
{
    /// <summary>Canvas units a glyph may reach past its box (the bearings of a few faces).</summary>
    private const float TOLERANCE = 2f;

    /// <summary>"path: text" of every shown text under <paramref name="root"/> that does not fit; empty when all do.</summary>
    public static List<string> Overflows(SceneObject root)
    {
        var problems = new List<string>();
        foreach (var text in root.GetComponentsInChildren<KText>())
        {
            if (!text.SceneObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(text.ResultText) || text.font == null)
                continue;
            var box = text.RectTransform.Rect;
            var settings = text.GetGenerationSettings(box.Size) with
            {
                FontSize = text.cachedTextGenerator.FontSizeUsedForBestFit > 0 ? text.cachedTextGenerator.FontSizeUsedForBestFit : text.fontSize,
                ResizeTextForBestFit = false,
                VerticalOverflow = VerticalWrapMode.Overflow,
            };
            var generator = new TextGenerator();
            if (!generator.Populate(text.ResultText, settings) || generator.VertexCount == 0)
                continue;
            float unitsPerPixel = 1f / text.pixelsPerUnit;
            float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
            foreach (var vertex in generator.VertexSpan)
            {
                left = Math.Min(left, vertex.Position.X * unitsPerPixel);
                right = Math.Max(right, vertex.Position.X * unitsPerPixel);
                bottom = Math.Min(bottom, vertex.Position.Y * unitsPerPixel);
                top = Math.Max(top, vertex.Position.Y * unitsPerPixel);
            }
            if (left < box.X - TOLERANCE || right > box.X + box.Width + TOLERANCE || bottom < box.Y - TOLERANCE || top > box.Y + box.Height + TOLERANCE)
                problems.Add($"{PathOf(text.Transform, root.Transform)}: \"{text.text}\" needs {right - left:0}x{top - bottom:0} in {box.Width:0}x{box.Height:0}");
        }
        return problems;
    }

    private static string PathOf(Transform node, Transform root)
    {
        var names = new List<string>();
        for (var at = node; at != null && at != root; at = at.Parent)
            names.Add(at.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
