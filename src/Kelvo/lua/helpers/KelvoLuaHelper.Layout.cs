using System.Numerics;
using Engine;
using Kelvo.Module;
using Kelvo.UI;

namespace Kelvo;

public static partial class KelvoLuaHelper
{
    public const string MASK_NAME = "_mask";
    public const string MASK_SPRITE = "block";

    /// <summary>The colour of a dimming mask, with the caller's alpha.</summary>
    public static readonly Color MASK_COLOR = new(0.1137f, 0.1294f, 0.149f, 1f);

    /// <summary>A canvas (and a ray caster for it) on the object.</summary>
    public static Canvas? AddCanvas(SceneObject? go)
    {
        if (!go.IsAlive())
            return null;
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        if (go.GetComponent<GraphicRaycaster>() == null)
            go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A canvas that sorts itself: sorting layer <paramref name="layer"/>, order <paramref name="order"/>.</summary>
    public static Canvas? AddCanvas(SceneObject? go, string layer, int order)
    {
        var canvas = AddCanvas(go);
        if (canvas == null)
            return null;
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = layer;
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>An invisible ray-cast target on the object.</summary>
    public static EmptyRaycast? AddRaycast(SceneObject? go) =>
        go.IsAlive() ? go.GetComponent<EmptyRaycast>() ?? go.AddComponent<EmptyRaycast>() : null;

    /// <summary>A dimming mask filling <paramref name="parent"/>, behind its other children; the listener of taps on it.</summary>
    public static KPointerClickListener? AddMask(Transform? parent, float alpha)
    {
        if (!parent.IsAlive())
            return null;
        var mask = CreateMask(parent);
        var image = mask.AddComponent<KImage>();
        image.SpriteName = MASK_SPRITE;
        if (KelvoUI.SetSpriteAction != null)
            image.SetSpriteName(MASK_SPRITE);
        image.RaycastTarget = true;
        image.Color = MASK_COLOR with { A = alpha };
        image.type = KImage.Type.Sliced;
        return mask.AddComponent<KPointerClickListener>();
    }

    public static KPointerClickListener? AddMask(SceneObject? parent, float alpha) => AddMask(parent.IsAlive() ? parent.Transform : null, alpha);

    public static KPointerClickListener? AddMask(Component? parent, float alpha) => AddMask(parent.IsAlive() ? parent.Transform : null, alpha);

    /// <summary>
    /// A mask showing the blurred screen (darkened by <paramref name="alpha"/>) behind the other children of
    /// <paramref name="parent"/>; the listener of taps on it. The blurred texture goes with the mask.
    /// </summary>
    public static KPointerClickListener? AddBlurMask(Transform? parent, float alpha)
    {
        if (!parent.IsAlive())
            return null;
        var texture = BlurModule.Instance?.GetRenderTexture();
        var main = AppConfig.Instance?.MainUI;
        var mask = SceneObject.CreateUI(MASK_NAME, main.IsAlive() ? main.Transform : parent);
        InitRectTransformMax(mask.RectTransform!);
        mask.Transform.SetParent(parent, true);
        mask.Transform.SetAsFirstSibling();
        var image = mask.AddComponent<KRawImage>();
        image.RaycastTarget = true;
        image.Color = new Color(alpha, alpha, alpha, 1f);
        ShowOwned(image, texture);
        return mask.AddComponent<KPointerClickListener>();
    }

    public static KPointerClickListener? AddBlurMask(SceneObject? parent, float alpha) => AddBlurMask(parent.IsAlive() ? parent.Transform : null, alpha);

    public static KPointerClickListener? AddBlurMask(Component? parent, float alpha) => AddBlurMask(parent.IsAlive() ? parent.Transform : null, alpha);

    /// <summary>The raw image on <paramref name="cmp"/> shows a new blurred copy of the screen (and frees the one it showed before).</summary>
    public static void BlurOnce(Component? cmp)
    {
        if (RawImageOf(cmp) is { } image)
            ShowOwned(image, BlurModule.Instance?.GetRenderTexture());
    }

    /// <summary>The raw image on <paramref name="cmp"/> gets the grey (val, val, val, 1).</summary>
    public static void SetMaskColor(Component? cmp, float val)
    {
        if (RawImageOf(cmp) is { } image)
            image.Color = new Color(val, val, val, 1f);
    }

    /// <summary>Fills the parent: anchors (0, 0) to (1, 1), scale 1, anchored position 0, no rotation, no size delta.</summary>
    public static void InitRectTransformMax(RectTransform? sourceRT)
    {
        if (!sourceRT.IsAlive())
            return;
        sourceRT.AnchorMin = Vector2.Zero;
        sourceRT.AnchorMax = Vector2.One;
        sourceRT.LocalScale = Vector3.One;
        sourceRT.AnchoredPosition = Vector2.Zero;
        sourceRT.LocalRotation = Quaternion.Identity;
        sourceRT.SizeDelta = Vector2.Zero;
    }

    public static void SetAnchor(SceneObject? go, float minX, float minY, float maxX, float maxY) =>
        SetAnchors(go.IsAlive() ? go.RectTransform : null, minX, minY, maxX, maxY);

    public static void SetAnchors(RectTransform? rectTransform, float anchorsMinX, float anchorsMinY, float anchorsMaxX, float anchorsMaxY)
    {
        if (!rectTransform.IsAlive())
            return;
        rectTransform.AnchorMin = new Vector2(anchorsMinX, anchorsMinY);
        rectTransform.AnchorMax = new Vector2(anchorsMaxX, anchorsMaxY);
    }

    public static void SetPivot(RectTransform? rectTransform, float pivotX, float pivotY)
    {
        if (rectTransform.IsAlive())
            rectTransform.Pivot = new Vector2(pivotX, pivotY);
    }

    /// <summary>Every direct child becomes active exactly when its name is <paramref name="name"/>; whether one was.</summary>
    public static bool SetChildShow(Transform? tr, string name)
    {
        if (!tr.IsAlive())
            return false;
        bool matched = false;
        foreach (var child in tr.Children)
        {
            bool shown = string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal);
            child.SceneObject.SetActive(shown);
            matched |= shown;
        }
        return matched;
    }

    public static bool SetChildShow(SceneObject? tr, string name) => SetChildShow(tr.IsAlive() ? tr.Transform : null, name);

    /// <summary>The preferred size the object's content-size fitter asks for, computed now; (0, 0) without a fitter.</summary>
    public static Vector2 CalcContentSizeSyn(SceneObject? go) =>
        go.IsAlive() && go.GetComponent<ContentSizeFitter>() != null ? ContentSizeImmediate.GetPreferredSize(go) : Vector2.Zero;

    /// <summary>Where a world point seen by <paramref name="camera"/> lies in the rectangle <paramref name="parent"/>.</summary>
    public static Vector2 World2UIPosition(Vector3 racePos, RectTransform? parent, Camera? camera)
    {
        if (!parent.IsAlive() || !camera.IsAlive())
            return Vector2.Zero;
        var screen = camera.WorldToScreenPoint(racePos);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), camera, out var local) ? local : Vector2.Zero;
    }

    /// <summary>The rich text's horizontal alignment: left when <paramref name="isAlignment"/>, centred otherwise (its vertical one kept).</summary>
    public static void SetTextUIProAlignment(KTextUIPro? text, bool isAlignment)
    {
        if (!text.IsAlive())
            return;
        int row = (int)text.Alignment / 3;
        text.Alignment = (TextAnchor)(row * 3 + (isAlignment ? 0 : 1));
    }

    private static SceneObject CreateMask(Transform parent)
    {
        var mask = SceneObject.CreateUI(MASK_NAME, parent);
        InitRectTransformMax(mask.RectTransform!);
        mask.Transform.SetAsFirstSibling();
        return mask;
    }

    private static KRawImage? RawImageOf(Component? cmp)
    {
        var image = cmp.IsAlive() ? cmp as KRawImage ?? cmp.SceneObject.GetComponent<KRawImage>() : null;
        if (image == null)
            KDebug.LogError("[KelvoLuaHelper] no raw image on {0}", cmp.IsAlive() ? cmp.SceneObject.Name : "(none)");
        return image;
    }

    /// <summary>Shows a texture made for the image; the image's object keeps it and frees the one before.</summary>
    private static void ShowOwned(KRawImage image, RenderTexture? texture)
    {
        OwnedTexture.On(image.SceneObject).Hold(texture);
        image.SetTexture(texture);
    }
}
