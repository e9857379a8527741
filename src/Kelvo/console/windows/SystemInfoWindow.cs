/*
 * Supplies the heading and the title and value rows for the InfoWindow base, read from the
 * engine's SystemInfo. Text properties go through as they are, numbers are formatted with the
 * invariant culture, and support flags go through Bool.
 */
using System.Globalization;
using Engine;

namespace Ombrel.Console;

/// <summary>The device: identifier, name, model, processor, memory, operating system and sensors.</summary>
public sealed class SystemInfoWindow : InfoWindow
{
    protected override string Heading => "<b>系统信息</b>";

    /// <summary>
    /// Units are only appended, with no conversion: a SystemMemorySize of 8192 reads "8192 MB".
    /// Rows keep the order in which they are listed here.
    /// </summary>
    protected override IEnumerable<(string Title, string Value)> ReadRows() =>
    [
        ("设备uid:", SystemInfo.DeviceUniqueIdentifier),
        ("设备名:", SystemInfo.DeviceName),
        ("设备型号:", SystemInfo.DeviceType),
        ("设备模型:", SystemInfo.DeviceModel),
        ("处理器类型:", SystemInfo.ProcessorType),
        ("处理器数量:", SystemInfo.ProcessorCount.ToString(CultureInfo.InvariantCulture)),
        ("处理器主频:", string.Format(CultureInfo.InvariantCulture, "{0} MHz", SystemInfo.ProcessorFrequency)),
        ("内存大小:", string.Format(CultureInfo.InvariantCulture, "{0} MB", SystemInfo.SystemMemorySize)),
        ("操作系统:", SystemInfo.OperatingSystem),
        ("支持音频:", Bool(SystemInfo.SupportsAudio)),
        ("支持定位:", Bool(SystemInfo.SupportsLocationService)),
        ("支持加速度:", Bool(SystemInfo.SupportsAccelerometer)),
        ("支持陀螺仪:", Bool(SystemInfo.SupportsGyroscope)),
        ("支持触摸震动:", Bool(SystemInfo.SupportsVibration)),
    ];
}
