using Engine;

/// <summary>Switches <see cref="follower"/> on and off together with this component.</summary>
public class FollowActiveState : Behaviour
{
    public SceneObject? follower;

    /// <summary>Runs when the component becomes enabled on an active object, the first time included.</summary>
    protected override void OnEnable() => Follow(true);

    /// <summary>Runs when the component is disabled, or its object is deactivated or destroyed.</summary>
    protected override void OnDisable() => Follow(false);

    private void Follow(bool active)
    {
        if (follower is null)
        {
            Log.Error("FollowActiveState on \"" + SceneObject.Name + "\" has no follower.");
            return;
        }
        // A follower destroyed with its scene is simply gone, not a set-up fault.
        if (follower.IsDestroyed) return;
        follower.SetActive(active);
    }
}
