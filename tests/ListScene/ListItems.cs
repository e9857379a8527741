using System.Numerics;
using Engine;
using Kelvo.UI;

namespace ListScene;

/// <summary>
/// The item views of the scene, made and painted for the script: a dark frame with a coloured fill inset by
/// two pixels, its colour telling the template and the item (the checks look for it at known places).
/// </summary>
public static class ListItems
{
    public const float ListWidth = 500f;
    public const float CellWidth = 150f;
    public const float CellHeight = 100f;
    public const float CardWidth = 150f;

    public static readonly Color Frame = new(0.05f, 0.05f, 0.08f);
    public static readonly string[] Templates = { "short", "middle", "tall" };

    public static readonly Color TipFolded = new(0.4f, 0.4f, 0.4f);
    public static readonly Color TipWaitRelease = new(1f, 0.5f, 0f);
    public static readonly Color TipWaitLoad = new(1f, 0.9f, 0.1f);
    public static readonly Color TipLoaded = new(0.2f, 0.9f, 0.3f);

    /// <summary>The template of list item <paramref name="index"/>, as the script names it.</summary>
    public static string TemplateOf(int index) => Templates[(index * 7 + index / 3) % 3];

    public static float HeightOf(string template) => template switch
    {
        "short" => 60f,
        "middle" => 110f,
        "tall" => 170f,
        "cell" => CellHeight,
        _ => 100f,
    };

    public static float CardHeightOf(int index) => 80f + index * 37 % 5 * 30f;

    /// <summary>A colour family per template, four shades by item.</summary>
    public static Color ColorOf(string template, int index)
    {
        var family = template switch
        {
            "short" => new Color(0.9f, 0.2f, 0.2f),
            "middle" => new Color(0.2f, 0.8f, 0.3f),
            "tall" => new Color(0.25f, 0.4f, 1f),
            "cell" => new Color(1f, 0.6f, 0.1f),
            _ => new Color(0.75f, 0.3f, 0.9f),
        };
        float shade = 0.55f + index % 4 * 0.15f;
        return new Color(family.R * shade, family.G * shade, family.B * shade);
    }

    public static Color TipColorOf(RecycleListHelper.LoadingTipStatus status) => status switch
    {
        RecycleListHelper.LoadingTipStatus.WaitRelease => TipWaitRelease,
        RecycleListHelper.LoadingTipStatus.WaitLoad => TipWaitLoad,
        RecycleListHelper.LoadingTipStatus.Loaded => TipLoaded,
        _ => TipFolded,
    };

    /// <summary>A new view of the template (the list puts it in its content).</summary>
    public static SceneObject Make(string template)
    {
        float width = template switch { "cell" => CellWidth, "card" => CardWidth, _ => ListWidth };
        var item = Rect(template, null, Vector2.Zero, new Vector2(width, HeightOf(template)));
        item.AddComponent<KImage>().Color = Frame;
        var fill = Rect("Fill", item.Transform, new Vector2(2f, 2f), new Vector2(-4f, -4f));
        fill.RectTransform!.AnchorMax = Vector2.One;
        fill.AddComponent<KImage>();
        return item;
    }

    public static void Paint(SceneObject item, int index) => Fill(item).Color = ColorOf(item.Name, index);

    public static void PaintCard(SceneObject item, int index)
    {
        item.RectTransform!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, CardHeightOf(index));
        Fill(item).Color = ColorOf("card", index);
    }

    public static void PaintTip(SceneObject item, RecycleListHelper.LoadingTipStatus status) => Fill(item).Color = TipColorOf(status);

    private static KImage Fill(SceneObject item) => item.Transform.Find("Fill")!.SceneObject.GetComponent<KImage>()!;

    /// <summary>A UI object anchored at its parent's lower-left corner (stretched by the caller where wanted).</summary>
    private static SceneObject Rect(string name, Transform? parent, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }
}
