using Engine;
using Flow;

namespace Tale;

/// <summary>Calls a named method on the behaviours of a scene object, at once or after a delay, and continues at once.</summary>
[CommandInfo("Scripting", "Call MethodEx", "Calls a named method on a scene object using the engine's SendMessage system.", Priority = 0)]
[ComponentMenu("")]
public class CallMethodEx : Command
{
    [Stored]
    [Tooltip("The target script component that contains the method to call")]
    protected SceneObjectData targetObject;

    [Stored]
    [Tooltip("Name of the method to call")]
    protected string methodName = "";

    [Stored]
    [Tooltip("Delay (in seconds) before the method will be called")]
    protected float delay;

    /// <summary>Runs when the block reaches the command: calls or schedules the method, then continues.</summary>
    public override void OnEnter()
    {
        Log.Info(nameof(OnEnter));
        if (targetObject.Value.IsMissing() || string.IsNullOrEmpty(methodName))
        {
            Continue();
            return;
        }
        // The engine's approximate float comparison against zero.
        if (MathF.Abs(delay) < 8 * float.Epsilon)
        {
            CallTheMethod();
        }
        else
        {
            Log.Info("CallTheMethod");
            // A negative or NaN delay from the data would be refused by the scheduler; it runs at the next timer pass.
            var seconds = float.IsNaN(delay) ? 0f : Math.Max(0f, delay);
            Invoke(nameof(CallTheMethod), seconds);
        }
        Continue();
    }

    /// <summary>Sends the message to the object the target holds now; runs on entry or when the delay is over.</summary>
    protected virtual void CallTheMethod()
    {
        var target = targetObject.Value;
        // The target may be gone by the time a delayed call comes due.
        if (target.IsMissing() || string.IsNullOrEmpty(methodName)) return;
        // An object without the method is no error here, and a warning is not a line this command may log.
        target.SendMessage(methodName, SendMessageOptions.DontRequireReceiver);
    }

    public override string GetSummary()
    {
        var target = targetObject.Value;
        if (target.IsMissing()) return "Error: No target scene object specified";
        if (string.IsNullOrEmpty(methodName)) return "Error: No named method specified";
        return target.Name + " : " + methodName;
    }

    public override Color GetButtonColor() => new(235 / 255f, 191 / 255f, 217 / 255f, 1f);
}
