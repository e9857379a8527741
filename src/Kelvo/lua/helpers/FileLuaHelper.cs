using Kelvo.Map;
using Kelvo.Module;

namespace Kelvo;

/// <summary>
/// The world data files for scripts, read from the "world_data" folder of the update store, else of the
/// package. The record readers answer one flat array of sign-extended values (four a tree: type, x, y,
/// scale; three a hill or water item: type, x, y), or an empty one, logged, for a missing or damaged file.
/// </summary>
public static class FileLuaHelper
{
    /// <summary>The bytes of a world data file; none (logged) when it is missing or its name leaves the folder.</summary>
    public static byte[]? ReadWorldData(string fileName)
    {
        if (FileModule.Instance == null)
        {
            KDebug.LogError("[FileLuaHelper] the file module is not registered; {0} cannot be read", fileName);
            return null;
        }
        var bytes = WorldDataFile.ReadFile(fileName);
        if (bytes == null)
            KDebug.LogError("[FileLuaHelper] the world data file {0} is missing", fileName);
        return bytes;
    }

    public static int[] ReadWorldDataTree() => WorldDataFile.ReadTrees(ReadWorldData(WorldDataFile.TREE_FILE));

    public static int[] ReadWorldDataHill() => WorldDataFile.ReadItems(ReadWorldData(WorldDataFile.HILL_FILE), WorldDataFile.HILL_FILE);

    public static int[] ReadWorldDataWater() => WorldDataFile.ReadItems(ReadWorldData(WorldDataFile.WATER_FILE), WorldDataFile.WATER_FILE);
}
