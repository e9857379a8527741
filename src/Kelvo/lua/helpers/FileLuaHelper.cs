using Kelvo.Module;

namespace Kelvo;

/// <summary>The world data files for scripts: read from the "world_data" folder of the update store, else of the package.</summary>
public static class FileLuaHelper
{
    public const string WORLD_DATA_FOLDER = "world_data";

    /// <summary>The bytes of a world data file; none (logged) when it is missing or its name leaves the folder.</summary>
    public static byte[]? ReadWorldData(string fileName)
    {
        var files = FileModule.Instance;
        if (files == null)
        {
            KDebug.LogError("[FileLuaHelper] the file module is not registered; {0} cannot be read", fileName);
            return null;
        }
        var bytes = files.ReadFileBytes(WORLD_DATA_FOLDER, fileName);
        if (bytes == null)
            KDebug.LogError("[FileLuaHelper] the world data file {0} is missing", fileName);
        return bytes;
    }
}
