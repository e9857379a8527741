using System.Numerics;
using Engine;
using Kelvo.Timer;
using Kelvo.UI;

namespace Kelvo;

/// <summary>
/// Shows notifications inside the window when the desktop has no notification service: a dark strip
/// with the text near the top of the main canvas, above everything else, gone after a few seconds.
/// </summary>
public sealed class ToastNoticeDisplay : INoticeDisplay
{
    public const string ROOT_NAME = "_notices";
    public const float SHOW_SECONDS = 4f;
    public const int SORTING_ORDER = 30000;
    private const float WIDTH = 480f;
    private const float HEIGHT = 84f;
    private const float GAP = 12f;

    private readonly List<SceneObject> m_Shown = new();

    /// <summary>The toasts on screen, oldest first.</summary>
    public IReadOnlyList<SceneObject> Shown => m_Shown;

    public void Show(string content)
    {
        // Toasts destroyed elsewhere stay in the list as dead entries; left there, they would
        // still take up a slot in `Arrange`.
        m_Shown.RemoveAll(toast => !toast.IsAlive());
        var root = Root();
        if (root == null)
        {
            Log.Info("[Notice] " + content);
            return;
        }
        var toast = CreateToast(root, content);
        m_Shown.Add(toast);
        Arrange();
        KelvoTimer.AddClock(toast, _ => Remove(toast), SHOW_SECONDS, true);
    }

    public void Clear()
    {
        // Only the toasts go; the layer stays for the next `Show` to find.
        foreach (var toast in m_Shown)
            EngineObject.Destroy(toast);
        m_Shown.Clear();
    }

    private void Remove(SceneObject toast)
    {
        m_Shown.Remove(toast);
        EngineObject.Destroy(toast);
        Arrange();
    }

    private void Arrange()
    {
        for (int i = 0; i < m_Shown.Count; i++)
        {
            // The newest toast stays on top and older ones move down by 84 + 12 = 96: with three
            // shown, the oldest sits at -288, the next at -192 and the newest at -96.
            if (m_Shown[i].RectTransform is { } rect)
                rect.AnchoredPosition = new Vector2(0f, -96f - (m_Shown.Count - 1 - i) * (HEIGHT + GAP));
        }
    }

    /// <summary>A full-screen layer over everything else on the main canvas, made once.</summary>
    private static Transform? Root()
    {
        var main = AppConfig.Instance?.MainUI;
        if (!main.IsAlive())
            return null;
        if (main.Transform.Find(ROOT_NAME) is { } existing)
            return existing;
        var layer = SceneObject.CreateUI(ROOT_NAME, main.Transform);
        var rect = layer.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var canvas = layer.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // The main canvas's own sorting layer: on a lower one the layer would sort under every panel.
        canvas.SortingLayerName = main.GetComponent<Canvas>()?.SortingLayerName ?? "UI";
        canvas.SortingOrder = SORTING_ORDER;
        return layer.Transform;
    }

    private static SceneObject CreateToast(Transform root, string content)
    {
        var toast = SceneObject.CreateUI("Notice", root);
        var rect = toast.RectTransform!;
        // Anchors and pivot share the top centre, so a negative Y in `Arrange` measures down from
        // the layer's top edge.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(WIDTH, HEIGHT);
        var background = toast.AddComponent<KImage>();
        background.Color = new Color(0.06f, 0.08f, 0.14f, 0.92f);

        var label = SceneObject.CreateUI("Text", toast.Transform);
        var labelRect = label.RectTransform!;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        // With stretched anchors the size delta is relative to the toast, leaving the text 448 by
        // 68.
        labelRect.SizeDelta = new Vector2(-32f, -16f);
        var text = label.AddComponent<KText>();
        text.AssignDefaultFont();
        text.fontSize = 24;
        text.alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.96f, 0.9f, 0.7f, 1f);
        text.SetText(content);
        return toast;
    }
}
