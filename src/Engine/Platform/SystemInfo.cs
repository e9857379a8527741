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

    /// <summary>The machine's name on the network.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>What kind of device this is: always "Desktop" here.</summary>
    public static string DeviceType => "Desktop";

    /// <summary>The processor's model name where the system tells it, else its architecture.</summary>
    public static string ProcessorType { get; } = ReadCpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Whether sound is played (a real audio device, not the silent one).</summary>
    public static bool SupportsAudio { get; internal set; }

    // A desktop has none of a phone's sensors.
    public static bool SupportsLocationService => false;
    public static bool SupportsAccelerometer => false;
    public static bool SupportsGyroscope => false;
    public static bool SupportsVibration => false;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's clock in MHz where the system tells it, else 0.</summary>
    public static int ProcessorFrequency { get; } =
        double.TryParse(ReadCpuInfo("cpu MHz"), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz) ? (int)mhz : 0;

    /// <summary>Memory available to the process in MB.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string GraphicsDeviceName { get; internal set; } = "Null Device";

    /// <summary>The graphics device of the running engine loop.</summary>
    public static GraphicsDeviceInfo Graphics { get; internal set; } = GraphicsDeviceInfo.Unknown("Null Device");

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

    /// <summary>The first value of a field of /proc/cpuinfo, or null where there is none.</summary>
    private static string? ReadCpuInfo(string field)
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo"))
                return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(field))
                    return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
