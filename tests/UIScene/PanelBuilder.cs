/*
 * Builds the scene that Panel checks, placing each component by its bottom-left corner in canvas
 * units. Build needs the atlas and tween modules started beforehand, since it names sprites and
 * starts two tweens. Those tweens advance only as the caller steps frames, so the layout reaches
 * its checked state some frames after Build returns. Positions, durations and label text are tied
 * to the coordinates and counts in Panel.
 */
using System.Numerics;
using Engine;
using Kelvo.Tween;
using Kelvo.UI;

namespace UIScene;

/// <summary>
/// A 540x540 panel of the framework's components over a plain background: a label in Latin, Chinese and
/// Arabic with emoji, a sliced button, a radial fill animated to three quarters, a tiled image, a
/// horizontal fill and a square moved by a tween. Sprites come from the packed atlases by name.
/// </summary>
public static class PanelBuilder
{
    /// <summary>
    /// Also the window's size, so that one canvas unit is one frame pixel.
    /// </summary>
    public const int SIZE = 540;
    public static readonly Color Background = new(0.1f, 0.12f, 0.18f);
    public const string LATIN = "Kelvo";
    public const string CHINESE = "你好世界";
    public const string ARABIC = "مرحبا";

    public static Panel Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;
        // Created first so that it lies behind its later siblings.
        Image(root, "background", 0, 0, SIZE, SIZE).Color = Background;

        var label = Place(SceneObject.CreateUI("label", root), 30, 330, 480, 180).SceneObject.AddComponent<KText>();
        label.AssignDefaultFont();
        label.fontSize = 40;
        label.Color = Color.White;
        label.SupportEmoji(true);
        // One script per line, because Panel measures each script's area from a single line, and
        // one emoji on each.
        label.SetText($"{LATIN} \U0001F600\n{CHINESE} \u2764\n{ARABIC} \u2B50");

        var button = Image(root, "button", 30, 210, 300, 90);
        button.type = KImage.Type.Sliced;
        button.SetSpriteName("btn_blue");

        var coin = Image(root, "coin", 380, 210, 120, 120);
        coin.type = KImage.Type.Filled;
        coin.fillMethod = KImage.FillMethod.Radial360;
        coin.fillOrigin = (int)KImage.Origin360.Top;
        coin.SetSpriteName("icon_gold");
        // Starts empty so the check proves the tween ran. It lasts 0.25 s, or 15 frames of 1/60 s,
        // well within the 30 frames the program steps.
        coin.fillAmount = 0f;
        KelvoTween.ImageFill(coin, 0.75f, 0.25f);

        var gems = Image(root, "gems", 30, 40, 220, 120);
        gems.type = KImage.Type.Tiled;
        gems.SetSpriteName("icon_gem");

        var progress = Image(root, "progress", 280, 60, 230, 40);
        progress.type = KImage.Type.Filled;
        progress.fillMethod = KImage.FillMethod.Horizontal;
        progress.fillAmount = 0.5f;
        progress.SetSpriteName("progress_fill");

        var mover = Image(root, "mover", 290, 140, 20, 20);
        mover.Color = Color.White;
        // Ends after 12 frames; start and target are far enough apart for the 20-unit square to
        // clear its old place.
        KelvoTween.MoveUI(mover.RectTransform, 500, 140, 0.2f, Kelvo.Tween.TweenType.EaseOutQuad);

        return new Panel(label, coin);
    }

    private static KImage Image(Transform parent, string name, float x, float y, float width, float height) =>
        Place(SceneObject.CreateUI(name, parent), x, y, width, height).SceneObject.AddComponent<KImage>();

    private static RectTransform Place(SceneObject obj, float x, float y, float width, float height)
    {
        // Needs an object with a RectTransform, as CreateUI supplies.
        var rect = obj.RectTransform!;
        // With anchors and pivot at zero, x and y measure from the parent's bottom-left corner to
        // this rectangle's, and SizeDelta is its plain size.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }
}
