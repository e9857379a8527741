namespace Kelvo;

/// <summary>Change-detecting assignment for property setters that must act only on a change.</summary>
public static class SetProperty
{
    /// <summary>Stores <paramref name="newValue"/> and returns true unless it equals the current value.</summary>
    public static bool SetValue<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
            return false;
        currentValue = newValue;
        return true;
    }
}
