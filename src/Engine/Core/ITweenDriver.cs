namespace Engine;

/// <summary>Something advanced in the tween step of each frame.</summary>
public interface ITweenDriver
{
    void Advance(float deltaTime);
}
