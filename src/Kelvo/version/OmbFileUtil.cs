using System.Text;
using Engine;

namespace Ombrel;

/// <summary>The small file writer of the debug console and the map tools.</summary>
public static class OmbFileUtil
{
    public static void CreateDirectory(string path)
    {
        path = path.Replace('\\', '/');
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
    }

    public static bool SaveTextToFile(string path, string fileName, string content) =>
        SaveBytesToFile(path, fileName, Encoding.UTF8.GetBytes(content ?? string.Empty));

    /// <summary>Writes the file (replacing it once complete); false, with the error's message logged, when it cannot.</summary>
    public static bool SaveBytesToFile(string path, string fileName, byte[] bytes)
    {
        try
        {
            if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName))
                throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
            CreateDirectory(path);
            AtomicFile.WriteAllBytes(Path.Combine(path, fileName), bytes ?? Array.Empty<byte>());
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }
}
