using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Lays out labelled markers of the reserved areas and the map border when its scene starts, each a copy of
/// <see cref="copyItem"/> (a world text marker) named "x,y" just beside its cell: the banned cells in green
/// ("x-y"), the rest of the black land around the centre in white, and the border cells in black ("---------").
/// </summary>
public sealed class CreatePoint : KelvoBehaviour
{
    public const string BORDER_TEXT = "---------";

    public static readonly Color BanColor = new(0f, 1f, 0f, 1f);
    public static readonly Color BlackLandColor = Color.White;
    public static readonly Color BorderColor = Color.Black;

    public SceneObject? copyItem;

    protected override void Start() => Create();

    /// <summary>Makes every marker under this object; false (logged) when the template has no world text.</summary>
    public bool Create()
    {
        if (!copyItem.IsAlive() || copyItem.GetComponentInChildren<RichTextMesh>(true) == null)
        {
            KDebug.LogError($"CreatePoint on '{SceneObject.Name}': copyItem needs a world text marker (RichTextMesh).");
            return false;
        }
        var banStart = MapResourceGenerate.DefaultBanLandStart;
        var banEnd = MapResourceGenerate.DefaultBanLandEnd;
        for (int x = banStart.X; x <= banEnd.X; x++)
        {
            for (int y = banStart.Y; y <= banEnd.Y; y++)
                Marker(x, y, $"{x}-{y}", BanColor);
        }
        var blackStart = MapResourceGenerate.DefaultBlackLandStart;
        var blackEnd = MapResourceGenerate.DefaultBlackLandEnd;
        for (int x = blackStart.X; x <= blackEnd.X; x++)
        {
            for (int y = blackStart.Y; y <= blackEnd.Y; y++)
            {
                bool banned = x >= banStart.X && x <= banEnd.X && y >= banStart.Y && y <= banEnd.Y;
                if (!banned)
                    Marker(x, y, $"{x}-{y}", BlackLandColor);
            }
        }
        foreach (var cell in BorderCells())
            Marker(cell.X, cell.Y, BORDER_TEXT, BorderColor);
        return true;
    }

    /// <summary>Every cell on the edge of the grid, once.</summary>
    public static IEnumerable<GridCell> BorderCells()
    {
        const int last = MapResourceGenerate.width - 1;
        const int top = MapResourceGenerate.height - 1;
        for (int x = 0; x <= last; x++)
        {
            yield return new GridCell(x, 0);
            yield return new GridCell(x, top);
        }
        for (int y = 1; y < top; y++)
        {
            yield return new GridCell(0, y);
            yield return new GridCell(last, y);
        }
    }

    private void Marker(int x, int y, string text, Color color)
    {
        var marker = Instantiate(copyItem!, Transform, false);
        marker.Name = $"{x},{y}";
        marker.Transform.LocalPosition = MapResourceGenerate.PointPosition(x, y) + new Vector3(0f, 0f, 1f);
        var label = marker.GetComponentInChildren<RichTextMesh>(true)!;
        label.Text = text;
        label.Color = color;
    }
}
