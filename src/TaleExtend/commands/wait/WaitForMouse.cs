using Engine;
using Flow;

namespace TaleExtend;

/// <summary>Holds the block until the primary pointer button is pressed and/or released.</summary>
[CommandInfo("Wait", "WaitForMouse", "", Priority = 0)]
public class WaitForMouse : Command
{
    public bool mouseDown = true;

    public bool mouseUp;

    private bool isStart;

    /// <summary>Runs when the block reaches the command: arms the wait; the per-frame hook ends it.</summary>
    public override void OnEnter() => isStart = true;

    /// <summary>Runs each frame while enabled, executing or not; a press or release of this frame counts.</summary>
    protected override void OnUpdate()
    {
        if (!isStart) return;
        if ((Input.GetButtonDown(0) && mouseDown) || (Input.GetButtonUp(0) && mouseUp))
        {
            isStart = false;
            Continue();
        }
    }
}
