/*
 * Stateless marker that the routine scheduler recognises by its type alone.
 */
namespace Engine;

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait() { }
}
