/*
 * Ends a routine's wait when the condition returns the wanted value: true for until, otherwise
 * false.
 */
namespace Engine;

public sealed class ConditionWait
{
    private readonly Func<bool> _condition;
    private readonly bool _until;

    internal ConditionWait(Func<bool> condition, bool until)
    {
        _condition = condition;
        _until = until;
    }

    internal bool IsSatisfied() => _condition() == _until;
}
