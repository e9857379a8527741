using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// The portal's fault switches: each fault is on for every path, or for chosen paths. A path scope is an
/// exact request path ("/res/bundle/ui_main") or a prefix ending in "*" ("/res/lua64/*"). Thread-safe:
/// requests read the switches while a test or the console flips them.
/// </summary>
public sealed class PortalFaults
{
    public const string PREFIX = "portal.";
    public const string EVERY_PATH = "*";

    private readonly ConcurrentDictionary<(PortalFault Fault, string Scope), byte> m_On = new();

    /// <summary>The switch name of a fault: "portal." and its short name ("portal.status-404").</summary>
    public static string NameOf(PortalFault fault) => PREFIX + ShortName(fault);

    public static bool TryParse(string name, out PortalFault fault)
    {
        foreach (var candidate in Enum.GetValues<PortalFault>())
        {
            if (NameOf(candidate) == name)
            {
                fault = candidate;
                return true;
            }
        }
        fault = default;
        return false;
    }

    public static string DescriptionOf(PortalFault fault) => fault switch
    {
        PortalFault.Status404 => "answer 404",
        PortalFault.Status500 => "answer 500",
        PortalFault.Reset => "reset the connection after half of the body",
        PortalFault.ShortBody => "send a complete-looking body of half the length",
        PortalFault.RangeIgnored => "ignore Range: the whole file with 200",
        PortalFault.ContentChanged => "serve other bytes than the manifest's under the same name",
        PortalFault.Trickle => "send the body slowly",
        PortalFault.Stall => "send the headers, then nothing until the client gives up",
        PortalFault.BadJson => "environment: answer text that is not JSON",
        PortalFault.ServerStatus => "environment: serverStatus 1",
        PortalFault.ForceUpdate => "environment: updateState 1",
        PortalFault.Recommend => "environment: recommendUpdate 1",
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
    };

    /// <summary>Turns a fault on or off for a path scope (every path when none is given).</summary>
    public void Set(PortalFault fault, bool on, string? scope = null)
    {
        var key = (fault, string.IsNullOrEmpty(scope) ? EVERY_PATH : scope);
        if (on)
            m_On[key] = 0;
        else
            m_On.TryRemove(key, out _);
    }

    /// <summary>Sets a fault by its switch name; false when no portal fault has that name.</summary>
    public bool Set(string name, bool on, string? scope = null)
    {
        if (!TryParse(name, out var fault))
            return false;
        Set(fault, on, scope);
        return true;
    }

    /// <summary>Whether the fault applies to a request path.</summary>
    public bool IsOn(PortalFault fault, string path)
    {
        if (m_On.IsEmpty)
            return false;
        foreach (var (onFault, scope) in m_On.Keys)
        {
            if (onFault == fault && Matches(scope, path))
                return true;
        }
        return false;
    }

    public void ResetAll() => m_On.Clear();

    /// <summary>Every fault that is on, with its scope, in a stable order.</summary>
    public IReadOnlyList<(PortalFault Fault, string Scope)> List() =>
        m_On.Keys.OrderBy(k => k.Fault).ThenBy(k => k.Scope, StringComparer.Ordinal).ToList();

    private static bool Matches(string scope, string path) =>
        scope == EVERY_PATH || scope == path || (scope.EndsWith('*') && path.AsSpan().StartsWith(scope.AsSpan(0, scope.Length - 1), StringComparison.Ordinal));

    private static string ShortName(PortalFault fault) => fault switch
    {
        PortalFault.Status404 => "status-404",
        PortalFault.Status500 => "status-500",
        PortalFault.Reset => "reset",
        PortalFault.ShortBody => "short-body",
        PortalFault.RangeIgnored => "range-ignored",
        PortalFault.ContentChanged => "content-changed",
        PortalFault.Trickle => "trickle",
        PortalFault.Stall => "stall",
        PortalFault.BadJson => "bad-json",
        PortalFault.ServerStatus => "server-status",
        PortalFault.ForceUpdate => "force-update",
        PortalFault.Recommend => "recommend",
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
    };
}
