namespace Engine;

/// <summary>An object that layout groups leave out when it says so.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
