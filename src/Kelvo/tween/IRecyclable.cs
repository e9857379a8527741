namespace Kelvo.Tween;

/// <summary>An object kept in a tween pool: cleared when it goes back, so a pooled object holds no target alive.</summary>
public interface IRecyclable
{
    void Clear();
}
