namespace Pack;

/// <summary>The problems found while packing; nothing is written when there is an error.</summary>
public sealed class PackReport
{
    private readonly List<string> m_Errors = new();
    private readonly List<string> m_Warnings = new();
    private readonly HashSet<string> m_Seen = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Errors => m_Errors;

    public IReadOnlyList<string> Warnings => m_Warnings;

    public bool Ok => m_Errors.Count == 0;

    public void Error(string where, string message) => m_Errors.Add($"{where}: {message}");

    /// <summary>A warning, reported once however often it is met.</summary>
    public void Warning(string where, string message)
    {
        string line = $"{where}: {message}";
        if (m_Seen.Add(line))
            m_Warnings.Add(line);
    }
}
