namespace Engine;

/// <summary>One named value of a serialised record.</summary>
public readonly record struct SerializedField(string Name, SerializedValue Value);
