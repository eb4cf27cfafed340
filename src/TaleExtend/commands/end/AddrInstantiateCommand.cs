using Flow;

namespace TaleExtend;

/// <summary>A placeholder with no fields or behaviour; a block that reaches it holds there until stopped.</summary>
[CommandInfo("Addr", "Addr_Instantiate", "Async", Priority = 0)]
public class AddrInstantiateCommand : Command
{
}
