using Engine;
using Raylib_cs;

namespace Player;

/// <summary>
/// The DEV environment's console key: F1 in the window shows or hides every on-screen log console that the
/// app has placed. The engine has no keyboard input of its own, so the player, which owns the window, reads the key.
/// </summary>
public sealed class ConsoleKey : Behaviour
{
    public const KeyboardKey Key = KeyboardKey.F1;

    /// <summary>Puts the key's reader on an object kept across scene loads.</summary>
    public static void Install()
    {
        var holder = new SceneObject("Console Key");
        Scenes.KeepAcrossLoads(holder);
        holder.AddComponent<ConsoleKey>();
    }

    /// <summary>Each frame: a press of the key switches the consoles.</summary>
    protected override void OnUpdate()
    {
        if (!Raylib.IsKeyPressed(Key)) return;
        foreach (var console in SceneObject.FindAll<ConsoleToSceen>()) console.Enabled = !console.Enabled;
    }
}
