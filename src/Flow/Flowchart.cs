using Engine;

namespace Flow;

/// <summary>
/// A set of named blocks and variables on one scene object; its commands are components of that object.
/// Blocks it runs by name are routines of this component, so they stop when its object is deactivated.
/// </summary>
public class Flowchart : Behaviour
{
    // Scene data: "blocks" and "variables" (see Data/BlockConverter and Data/VariableListConverter).
    [Stored]
    private BlockList blocks = [];

    [Stored]
    private VariableList variables = [];

    /// <summary>The blocks in the order they were added.</summary>
    public IReadOnlyList<Block> Blocks => blocks;

    /// <summary>The variables in the order the flowchart lists them.</summary>
    public List<Variable> Variables => variables;

    /// <summary>Adds an empty block; names are expected to be unique, the first match wins.</summary>
    public Block AddBlock(string blockName)
    {
        var block = new Block(this, blockName ?? string.Empty);
        blocks.Add(block);
        return block;
    }

    /// <summary>Adds a variable of type <typeparamref name="T"/> under <paramref name="key"/>.</summary>
    public T AddVariable<T>(string key, VariableScope scope = VariableScope.Public) where T : Variable, new()
    {
        var variable = new T { Key = key, Scope = scope };
        variables.Add(variable);
        return variable;
    }

    /// <summary>The block named <paramref name="blockName"/>; none for an empty or unknown name.</summary>
    public Block? FindBlock(string? blockName)
    {
        if (string.IsNullOrEmpty(blockName)) return null;
        foreach (var block in blocks)
        {
            if (block.BlockName == blockName) return block;
        }
        return null;
    }

    /// <summary>
    /// Starts the named block on this flowchart; it runs up to its first wait before this returns.
    /// An unknown name logs an error; a block that is already executing logs a warning and is not restarted.
    /// </summary>
    public bool ExecuteBlock(string blockName)
    {
        var block = FindBlock(blockName);
        if (block is null)
        {
            Log.Error($"No block named \"{blockName}\" in flowchart \"{Name}\".");
            return false;
        }
        return ExecuteBlock(block);
    }

    /// <summary>Starts <paramref name="block"/> at <paramref name="commandIndex"/> as a routine of this flowchart.</summary>
    public bool ExecuteBlock(Block block, int commandIndex = 0, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.IsExecuting())
        {
            Log.Warning($"Block \"{block.BlockName}\" of flowchart \"{Name}\" is already executing; it is not started again.");
            return false;
        }
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Flowchart \"{Name}\" is not active; block \"{block.BlockName}\" is not started.");
            return false;
        }
        block.StartOn(this, commandIndex, onComplete);
        return true;
    }

    /// <summary>True while any block of this flowchart is executing.</summary>
    public bool HasExecutingBlocks()
    {
        foreach (var block in blocks)
        {
            if (block.IsExecuting()) return true;
        }
        return false;
    }

    public void StopAllBlocks()
    {
        foreach (var block in blocks) block.Stop();
    }

    /// <summary>The public variables, in the flowchart's order; a new list each call.</summary>
    public List<Variable> GetPublicVariables()
    {
        var list = new List<Variable>();
        foreach (var v in variables)
        {
            if (v.Scope == VariableScope.Public) list.Add(v);
        }
        return list;
    }

    /// <summary>The first variable whose key is <paramref name="key"/>, or null.</summary>
    public Variable? GetVariable(string key)
    {
        foreach (var v in variables)
        {
            if (v.Key == key) return v;
        }
        return null;
    }

    /// <summary>The variable of that key when it is of type <typeparamref name="T"/>, else null.</summary>
    public T? GetVariable<T>(string key) where T : Variable => GetVariable(key) as T;
}
