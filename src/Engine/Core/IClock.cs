namespace Engine;

/// <summary>A source of real time in seconds; the loop reads it for real time since start-up.</summary>
public interface IClock
{
    double Now { get; }
}
