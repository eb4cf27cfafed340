using Engine;

/// <summary>A tile that opens a scene when tapped, with the button sound: the menu's game tiles and each game's back tile.</summary>
public sealed class SceneTile : Behaviour
{
    public string scene = string.Empty;

    /// <summary>Press and release on the tile.</summary>
    protected override void OnPointerTap()
    {
        if (scene.Length == 0)
        {
            Log.Error("SceneTile on \"" + SceneObject.Name + "\" has no scene.");
            return;
        }
        SampleSound.Button();
        Log.Info("Opening " + scene);
        Scenes.Load(scene);
    }
}
