using System.Numerics;
using Engine;
using Kelvo.Map;

namespace Kelvo;

// Grids, segments and routes drawn on the map. Each operation takes its component from the object, adding it when missing.
public static partial class GameLuaHelper
{
    public const string MANOR_LINE_NAME = "ManorLine";

    /// <summary>A grid of <paramref name="row"/> × <paramref name="col"/> cells of that size, with its frame and background colours.</summary>
    public static DrawSheet? CreateSheet(EngineObject? tr, int row, int col, float width, float height, float thickness, Color frameColor, Color bgColor)
    {
        var sheet = FindOrAdd<DrawSheet>(tr, nameof(CreateSheet));
        sheet?.Init(row, col, width, height, thickness, frameColor, bgColor);
        return sheet;
    }

    /// <summary>Segments between the points (x0, y0, x1, y1, ...), each point with its colour (r, g, b, a).</summary>
    public static DrawPoints? CreateFrame(EngineObject? tr, float[]? points, float[]? colors, float _thickness)
    {
        var frame = FindOrAdd<DrawPoints>(tr, nameof(CreateFrame));
        frame?.Init(points, colors, _thickness);
        return frame;
    }

    /// <summary>Stores the worker route (x0, y0, x1, y1, ...) under <paramref name="index"/>; it shows at the next <see cref="DrawWorkerLine"/>.</summary>
    public static void CreateWorkerLine(EngineObject? tr, int index, float[]? points) =>
        FindOrAdd<WorkerRouteLine>(tr, nameof(CreateWorkerLine))?.StartBuild(index, points);

    /// <summary>Removes the worker route <paramref name="index"/> and redraws the others.</summary>
    public static void CleanWorkerLine(EngineObject? tr, int index) =>
        FindOrAdd<WorkerRouteLine>(tr, nameof(CleanWorkerLine))?.Clean(index);

    /// <summary>Draws every stored worker route.</summary>
    public static void DrawWorkerLine(EngineObject? tr) =>
        FindOrAdd<WorkerRouteLine>(tr, nameof(DrawWorkerLine))?.StartDraw();

    /// <summary>A new territory border: the object "ManorLine" at the origin of <paramref name="parent"/>, with its <see cref="ManorSystem"/>.</summary>
    public static ManorSystem? AddManorSystem(EngineObject? parent)
    {
        var owner = ObjectOf(parent, nameof(AddManorSystem));
        if (owner == null)
            return null;
        var line = new SceneObject(MANOR_LINE_NAME);
        line.Transform.SetParent(owner.Transform, false);
        line.Transform.LocalPosition = Vector3.Zero;
        return line.AddComponent<ManorSystem>();
    }
}
