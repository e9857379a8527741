namespace Engine;

/// <summary>A component that poses its objects in the animation step of each frame.</summary>
internal interface IAnimationDriver
{
    void Animate(float deltaTime);
}
