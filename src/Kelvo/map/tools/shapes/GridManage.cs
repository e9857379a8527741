using Engine;

namespace Kelvo.Map;

/// <summary>
/// The footprint tool of the design scene: when its scene starts it finds every shape of three connected cells
/// in a 3 × 3 block, logs how many there are and shows each as a <see cref="GridItem"/> under its object;
/// "导出数据" writes their keys to the log as a number table.
/// </summary>
public sealed class GridManage : GuiBehaviour
{
    public const string LOG_COUNT = "数量:";

    private IReadOnlyDictionary<int, int[]> m_Shapes = new Dictionary<int, int[]>();

    public IReadOnlyDictionary<int, int[]> Shapes => m_Shapes;

    protected override void Start()
    {
        m_Shapes = FootprintShapes.Find();
        KDebug.Log(LOG_COUNT + m_Shapes.Count);
        foreach (var (key, cells) in m_Shapes)
        {
            var item = SceneObject.CreateUI("Shape" + key, Transform).AddComponent<GridItem>();
            item.Init(cells);
        }
    }

    protected override void OnGUI()
    {
        if (GUILayout.Button("导出数据"))
            ExportData();
    }

    /// <summary>Writes "new int[]{key,key,…}," to the log and returns it.</summary>
    public string ExportData()
    {
        string table = "new int[]{" + string.Join(",", m_Shapes.Keys) + "},";
        KDebug.Log(table);
        return table;
    }
}
