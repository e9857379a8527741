using Engine;
using Kelvo.Map;

namespace MapTools;

/// <summary>The footprint design scene: a <see cref="GridManage"/> on a canvas, which finds the shapes when it starts.</summary>
public static class ShapeDesign
{
    /// <summary>Logs the shapes' count and their table.</summary>
    public static bool Run(TextWriter output)
    {
        using var scene = new DesignScene(output);
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var manage = SceneObject.CreateUI("Shapes", canvas.Transform).AddComponent<GridManage>();
        scene.Step();
        manage.ExportData();
        return scene.Errors == 0;
    }
}
