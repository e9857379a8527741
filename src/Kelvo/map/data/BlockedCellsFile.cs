using System.Globalization;
using System.Text;

namespace Kelvo.Map;

/// <summary>
/// The world's blocked cells, data.csv: the line "point," then one line "key," per blocked cell, the key
/// being x × 10000 + y (<see cref="GridCell.Key"/>), every line ended by a line feed. Keys may repeat. The
/// map tools write it beside the world data files; the game server reads it so that no city and no
/// resource point stands on a blocked cell.
/// </summary>
public static class BlockedCellsFile
{
    public const string FILE_NAME = "data.csv";
    public const string HEADER = "point,";

    /// <summary>The line of one blocked cell, its line feed included.</summary>
    public static void AppendKey(StringBuilder text, int x, int y) => text.Append(x * GridCell.KEY_BASE + y).Append(",\n");

    /// <summary>
    /// The cells of the file's text, or none with what is wrong: a missing header, a line that is not a key
    /// followed by a comma, or a cell outside a grid of <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public static GridCell[]? Read(string? text, int width, int height, out string? problem)
    {
        problem = null;
        if (text == null)
        {
            problem = "the file is missing";
            return null;
        }
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != HEADER)
        {
            problem = $"the first line is not \"{HEADER}\"";
            return null;
        }
        var cells = new List<GridCell>(lines.Length);
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0 && i == lines.Length - 1)
                break;
            if (!TryCell(line, width, height, out var cell))
            {
                problem = $"line {i + 1} (\"{Shorten(line)}\") is not the key of a cell of the {width} x {height} grid followed by a comma";
                return null;
            }
            cells.Add(cell);
        }
        return cells.ToArray();
    }

    private static bool TryCell(string line, int width, int height, out GridCell cell)
    {
        cell = default;
        if (line.Length < 2 || line[^1] != ',' || !int.TryParse(line.AsSpan(0, line.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int key))
            return false;
        cell = GridCell.FromKey(key);
        return cell.X < width && cell.Y < height;
    }

    private static string Shorten(string line) => line.Length <= 40 ? line : line[..40] + "...";
}
