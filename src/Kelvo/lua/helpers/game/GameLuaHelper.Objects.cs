using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Tween;
using Kelvo.UI;
using Version;
using TweenType = Kelvo.Tween.TweenType;

namespace Kelvo;

// Objects, effects, animation switches and the curved move of map units.
public static partial class GameLuaHelper
{
    public const string EFFECT_NODE_PREFIX = "_effectNode_";

    /// <summary>The colour of a widget while its panel is darkened.</summary>
    public static readonly Color DARK_COLOR = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>A new root object that survives scene loads, at the origin, unrotated, scale 1.</summary>
    public static Transform CreateStaticObject(string name)
    {
        var sceneObject = new SceneObject(name ?? string.Empty);
        SceneManager.DontDestroyOnLoad(sceneObject);
        KelvoLuaHelper.InitTransform(sceneObject.Transform);
        return sceneObject.Transform;
    }

    /// <summary>A new object under <paramref name="parent"/> (at the root without one), at its origin, unrotated, scale 1.</summary>
    public static Transform CreateSceneObject(string name, Transform? parent)
    {
        var sceneObject = new SceneObject(name ?? string.Empty);
        if (parent.IsAlive())
            sceneObject.Transform.SetParent(parent, false);
        KelvoLuaHelper.InitTransform(sceneObject.Transform);
        return sceneObject.Transform;
    }

    /// <summary>Moves <paramref name="go"/> under <paramref name="parent"/> (to the root without one), keeping where it is in the world.</summary>
    public static void SetParent(EngineObject? go, EngineObject? parent)
    {
        var child = ObjectOf(go, nameof(SetParent));
        if (child == null)
            return;
        var newParent = OptionalObject(parent, nameof(SetParent));
        if (parent != null && newParent == null)
            return;
        child.Transform.SetParent(newParent?.Transform, true);
    }

    /// <summary>An active clone of a sprite template under <paramref name="parent"/>, without reference tracking; its sprite.</summary>
    public static KSprite? InstantiateSprite(SceneObject? template, EngineObject? parent)
    {
        if (!Given(template, nameof(InstantiateSprite), "template") || ObjectOf(parent, nameof(InstantiateSprite)) is not { } under)
            return null;
        var clone = EngineObject.Instantiate(template);
        clone.Transform.SetParent(under.Transform, false);
        clone.SetActive(true);
        return Find<KSprite>(clone, nameof(InstantiateSprite));
    }

    /// <summary>
    /// The effect node "_effectNode_" + <paramref name="name"/> under <paramref name="go"/>. An existing node is
    /// switched off, and on again (restarting its effect) when <paramref name="show"/>; nothing is answered. A
    /// missing node is made, active at the object's origin, and answered so the script can fill it.
    /// </summary>
    public static Transform? SetEffectShow(EngineObject? go, string name, bool show)
    {
        var owner = ObjectOf(go, nameof(SetEffectShow));
        if (owner == null)
            return null;
        string nodeName = EFFECT_NODE_PREFIX + name;
        if (owner.Transform.Find(nodeName) is { } existing)
        {
            existing.SceneObject.SetActive(false);
            if (show)
                existing.SceneObject.SetActive(true);
            return null;
        }
        var node = new SceneObject(nodeName);
        node.Transform.SetParent(owner.Transform, false);
        node.Transform.LocalPosition = Vector3.Zero;
        return node.Transform;
    }

    /// <summary>Every sprite renderer of the object and of its active children keeps its colour with alpha <paramref name="alpha"/>.</summary>
    public static void SetChildSpritesAlpha(EngineObject? transform, float alpha)
    {
        var root = ObjectOf(transform, nameof(SetChildSpritesAlpha));
        if (root == null || !Finite(nameof(SetChildSpritesAlpha), alpha))
            return;
        foreach (var renderer in root.GetComponentsInChildren<SpriteRenderer>())
            renderer.Color = renderer.Color with { A = alpha };
    }

    /// <summary>Every image and rich-text widget of the panel turns grey while <paramref name="isDark"/>, white otherwise.</summary>
    public static void SetDarkPanel(NodeHierarchy? hierarchy, bool isDark)
    {
        if (!Given(hierarchy, nameof(SetDarkPanel), "node hierarchy"))
            return;
        foreach (var widget in hierarchy.widgets ?? Array.Empty<NodeHierarchy.ItemInfo>())
        {
            if (widget?.item is Graphic { IsDestroyed: false } graphic and (KImage or KTextUIPro))
                graphic.Color = isDark ? DARK_COLOR : Color.White;
        }
    }

    /// <summary>Starts the typing of a typer text, or shows its whole text at once.</summary>
    public static void SetTyperEffectState(EngineObject? cmp, bool enable)
    {
        var typer = Find<KTextUITyperPro>(cmp, nameof(SetTyperEffectState));
        if (typer == null)
            return;
        if (enable)
            typer.RunAction();
        else
            typer.Show();
    }

    public static void ActiveRenderBlur(EngineObject? cmp, bool enable)
    {
        if (Find<RenderBlur>(cmp, nameof(ActiveRenderBlur)) is { } blur)
            blur.Enabled = enable;
    }

    /// <summary>
    /// Moves <paramref name="go"/> along a curve to <paramref name="targetPoint"/>. With d the way there and n the
    /// direction at right angles to it in the map's plane, each pair (a, b) of <paramref name="pointArray"/> adds the
    /// control point start + a·d + b·n (an odd last value is left out); without pairs the move is straight.
    /// </summary>
    public static KTweenImp? MoveSandboxBezier(EngineObject? go, Vector3 targetPoint, float[]? pointArray, float time, TweenType tweenType)
    {
        var mover = ObjectOf(go, nameof(MoveSandboxBezier));
        if (mover == null)
            return null;
        var points = BezierControlPoints(mover.Transform.Position, targetPoint, pointArray ?? Array.Empty<float>());
        if (!points.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) || !Finite(nameof(MoveSandboxBezier), time))
        {
            KDebug.LogError(LOG_TAG + "MoveSandboxBezier: the target and the curve's values must be numbers");
            return null;
        }
        return KelvoTween.MoveBezierMove(mover, targetPoint, points, time, tweenType);
    }

    /// <summary>The control points of a sandbox move: the start, one per pair of factors, the target.</summary>
    private static List<Vector3> BezierControlPoints(Vector3 start, Vector3 target, IReadOnlyList<float> pairs)
    {
        var d = target - start;
        var n = new Vector3(d.Y, -d.X, d.Z);
        var points = new List<Vector3>(pairs.Count / 2 + 2) { start };
        for (int i = 0; i + 1 < pairs.Count; i += 2)
            points.Add(start + pairs[i] * d + pairs[i + 1] * n);
        points.Add(target);
        return points;
    }

    /// <summary>
    /// Plays a video of the package's video folder in the opening-video view (portrait, rotatable), then calls
    /// <paramref name="completeCb"/>. Only a plain file name is taken: anything with a path in it is refused, and the
    /// callback runs at once, as for a video that cannot be played, so a script waiting for the end goes on.
    /// </summary>
    public static void OpenVideoView(string fileName, Action? completeCb)
    {
        if (!UpdateResource.IsPlainFileName(fileName))
        {
            KDebug.LogError(LOG_TAG + "OpenVideoView: refused the video name '{0}': only a plain file name of the video folder is played", fileName);
            completeCb?.Invoke();
            return;
        }
        VersionManager.Instance.OpenView<VideoView>().Init(fileName, true, true, completeCb);
    }

    private static bool Finite(string operation, float value)
    {
        if (float.IsFinite(value))
            return true;
        KDebug.LogError(LOG_TAG + "{0}: {1} is not a number it can use", operation, value);
        return false;
    }
}
