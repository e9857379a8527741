using System.Numerics;
using Engine;
using Kelvo.Tests.Load;

namespace Kelvo.Tests.Helpers;

/// <summary>Panel templates with rectangle roots, written into a test package.</summary>
public static class PanelPackage
{
    /// <summary>A bundle holding one panel at <paramref name="path"/>: a full-size rectangle with the given offsets and a "Title" child.</summary>
    public static TestPackage Panel(this TestPackage package, string bundle, string path, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var root = SceneObject.CreateUI(path[(path.LastIndexOf('/') + 1)..]);
        var rect = root.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        SceneObject.CreateUI("Title", root.Transform);
        var writer = new BundleWriter(bundle);
        writer.AddTemplate("assets/" + path + ".prefab", ObjectTreeCapture.Capture(new[] { root }, _ => null));
        EngineObject.DestroyImmediate(root);
        return package.Bundle(writer, new[] { path });
    }
}
