namespace Kelvo.Scripting;

/// <summary>An enum of a loaded schema: its values by name and by number.</summary>
internal sealed class PbEnumType
{
    private readonly Dictionary<string, int> m_ByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> m_ByNumber = new();

    public PbEnumType(string fullName, bool closed)
    {
        FullName = fullName;
        Closed = closed;
    }

    /// <summary>The name with its package and outer messages ("demo.Result").</summary>
    public string FullName { get; }

    /// <summary>Proto2 enums are closed: a number that is not one of the values is not a value.</summary>
    public bool Closed { get; }

    /// <summary>The first value declared: what an unset field holds.</summary>
    public string? FirstName { get; private set; }

    public IReadOnlyDictionary<string, int> Values => m_ByName;

    public void Add(string name, int number)
    {
        FirstName ??= name;
        m_ByName[name] = number;
        // Aliases share a number; the first name is the one decoding gives.
        m_ByNumber.TryAdd(number, name);
    }

    public bool TryNumber(string name, out int number) => m_ByName.TryGetValue(name, out number);

    public string? NameOf(int number) => m_ByNumber.GetValueOrDefault(number);

    public bool IsValue(int number) => m_ByNumber.ContainsKey(number);
}
