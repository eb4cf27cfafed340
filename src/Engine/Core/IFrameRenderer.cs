namespace Engine;

/// <summary>A backend that draws the frame: sprites by sorting order, then the recorded GUI.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}
