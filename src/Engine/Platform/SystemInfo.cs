/*
 * Answers questions about the machine from the .NET runtime, from /proc/cpuinfo and from a small
 * identifier file. The device identifier is loaded or created on first use and then cached in a
 * static field until Reset, while the processor clock is read once when the type is initialised.
 * File errors lead to a fallback value instead of an exception.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the device is: identifier, model, operating system, processor, memory and graphics device.</summary>
public static class SystemInfo
{
    private const string DeviceIdFile = "device_id";
    private static string? s_DeviceId;

    /// <summary>A random identifier made on first use and kept under the persistent folder.</summary>
    public static string DeviceUniqueIdentifier => s_DeviceId ??= LoadOrCreateDeviceId(Application.PersistentDataPath);

    public static string DeviceModel => $"Desktop {RuntimeInformation.OSArchitecture}";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's clock in MHz where the system tells it, else 0.</summary>
    public static int ProcessorFrequency { get; } = ReadProcessorFrequency();

    /// <summary>Memory available to the process in MB.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string GraphicsDeviceName { get; internal set; } = "Null Device";

    /// <summary>
    /// Returns the stored identifier if it is valid, else makes one and writes it to the folder.
    /// Reading and writing share one try block, so a failure in either ends in the unsaved
    /// identifier below.
    /// </summary>
    internal static string LoadOrCreateDeviceId(string folder)
    {
        string path = Path.Combine(folder, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                // Format "N" is 32 hexadecimal digits without hyphens, the same form that is
                // written below; a Guid in another form counts as damaged and is replaced.
                if (Guid.TryParseExact(stored, "N", out _))
                    return stored;
                Log.Warning($"The device identifier in {path} is damaged; a new one is made.");
            }
            string id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device identifier could not be kept under {folder}: {e.Message}");
            // This identifier is not on disk. The property's cache keeps it stable until Reset,
            // but a later run will get a different one.
            return Guid.NewGuid().ToString("N");
        }
    }

    internal static void Reset() => s_DeviceId = null;

    /// <summary>
    /// Takes the first line that parses, so one core stands for all. "cpu MHz : 2893.202" gives
    /// 2893, as the cast drops the fraction. A missing file, no matching line or a read error gives
    /// 0.
    /// </summary>
    private static int ReadProcessorFrequency()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo"))
                return 0;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal))
                    continue;
                int colon = line.IndexOf(':');
                // The invariant culture is needed because the file uses a decimal point whatever
                // the user's locale.
                if (colon > 0 && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz))
                    return (int)mhz;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
