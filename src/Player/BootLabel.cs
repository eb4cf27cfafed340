using Engine;

namespace Player;

/// <summary>The boot scene's greeting, in the scripts the app is written in.</summary>
public sealed class BootLabel : Behaviour
{
    public string Text = "你好，小朋友！ 안녕하세요, 친구들! Hello, friends!";

    private readonly GuiStyle _style = new() { FontSize = 40, TextColor = Color.White };

    /// <summary>Runs in the drawing step of every frame, after the late updates.</summary>
    protected override void OnGui() => Gui.Label(new Rect(40, 40, 560, 200), Text, _style);

    /// <summary>Runs once when the player stops: window closed, app quit or the set frames done.</summary>
    protected override void OnQuit() => Log.Info("Boot scene quits");
}
