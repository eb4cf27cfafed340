using System.Collections;
using Engine;

namespace Flow;

/// <summary>
/// A named, ordered list of commands of one flowchart. <see cref="Execute"/> is the run routine; the
/// flowchart starts it as a routine of its own, or a caller runs it nested in a routine of its own.
/// </summary>
[SceneConverter(typeof(Data.BlockConverter))]
public sealed class Block
{
    private readonly List<Command> _commands = [];
    private int _run;
    private bool _executing;
    private Command? _activeCommand;
    private RoutineHandle _routine;

    internal Block(Flowchart flowchart, string name)
    {
        Flowchart = flowchart;
        BlockName = name;
    }

    public Flowchart Flowchart { get; }

    public string BlockName { get; set; }

    /// <summary>The commands in run order.</summary>
    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>The event handler that runs this block, if any.</summary>
    public EventHandler? EventHandler { get; private set; }

    /// <summary>The command the block is at, while executing.</summary>
    public Command? ActiveCommand => _executing ? _activeCommand : null;

    public bool IsExecuting() => _executing;

    /// <summary>Adds a command component of type <typeparamref name="T"/> to the flowchart's object and appends it.</summary>
    public T AddCommand<T>() where T : Command => (T)AddCommand(typeof(T));

    public Command AddCommand(Type commandType)
    {
        var command = (Command)Flowchart.SceneObject.AddComponent(commandType);
        AppendCommand(command);
        return command;
    }

    /// <summary>Appends an existing command component of the flowchart's object.</summary>
    public void AppendCommand(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.ParentBlock = this;
        _commands.Add(command);
    }

    /// <summary>Makes <paramref name="handler"/> the block's event handler.</summary>
    public void SetEventHandler(EventHandler? handler)
    {
        if (EventHandler is not null) EventHandler.ParentBlock = null;
        EventHandler = handler;
        if (handler is not null) handler.ParentBlock = this;
    }

    /// <summary>
    /// The run routine: enters the commands from <paramref name="commandIndex"/> on, each after the one
    /// before it has continued, then calls <paramref name="onComplete"/>. A block that is already
    /// executing is not started a second time: the routine logs a warning and ends.
    /// </summary>
    public IEnumerator Execute(int commandIndex = 0, Action? onComplete = null)
    {
        if (_executing)
        {
            Log.Warning($"Block \"{BlockName}\" of flowchart \"{Flowchart.Name}\" is already executing; it is not started again.");
            yield break;
        }
        var run = ++_run;
        _executing = true;
        var completed = false;
        try
        {
            for (var i = Math.Max(0, commandIndex); i < _commands.Count; i++)
            {
                var command = _commands[i];
                if (command.IsMissing() || !command.Enabled) continue;
                _activeCommand = command;
                command.ContinueRequested = false;
                command.IsExecuting = true;
                if (!Enter(command, run)) yield break;
                // A continue made inside the entry moves on in this same step.
                while (_run == run && !command.ContinueRequested) yield return null;
                if (_run != run) yield break;
                command.IsExecuting = false;
                command.ContinueRequested = false;
            }
            completed = true;
        }
        finally
        {
            // Only the current run owns the state; a run that was stopped has handed it back already.
            if (_run == run) EndRun();
        }
        if (completed && onComplete is not null) onComplete();
    }

    private bool Enter(Command command, int run)
    {
        try
        {
            command.OnEnter();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
            return false;
        }
        // The entry may have stopped the block.
        return _run == run;
    }

    /// <summary>Stops the block: the running command's stop hook runs, and its later continues do nothing.</summary>
    public void Stop()
    {
        if (!_executing) return;
        var command = _activeCommand;
        _run++;
        EndRun();
        if (command is not null && !command.IsMissing())
        {
            try
            {
                command.OnStopExecuting();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        var routine = _routine;
        _routine = default;
        if (routine.IsRunning && !Flowchart.IsMissing()) Flowchart.StopRoutine(routine);
    }

    /// <summary>Starts the run routine on the flowchart's component.</summary>
    internal void StartOn(Flowchart flowchart, int commandIndex, Action? onComplete)
    {
        var handle = flowchart.StartRoutine(Execute(commandIndex, onComplete));
        // The routine may have finished within its first step.
        if (_executing) _routine = handle;
    }

    private void EndRun()
    {
        _executing = false;
        if (_activeCommand is not null)
        {
            _activeCommand.IsExecuting = false;
            _activeCommand.ContinueRequested = false;
        }
        _activeCommand = null;
    }

    public override string ToString() => BlockName;
}
