using Engine;

/// <summary>Switches <see cref="follower"/> on and off together with this component.</summary>
public class FollowActiveState : Behaviour
{
    public SceneObject? follower;

    // Enabled before its first frame without a follower: a component just added from code, whose
    // caller sets the follower after the add. The check waits for the first frame or switch.
    private bool _followerPending;

    private bool _started;

    /// <summary>Runs when the component becomes enabled on an active object, the first time included.</summary>
    protected override void OnEnable()
    {
        if (follower is null && !_started)
        {
            _followerPending = true;
            return;
        }
        Follow(true);
    }

    /// <summary>Before the first update: a follower set after the component was added follows now.</summary>
    protected override void OnFirstFrame()
    {
        _started = true;
        if (!_followerPending) return;
        _followerPending = false;
        Follow(true);
    }

    /// <summary>Runs when the component is disabled, or its object is deactivated or destroyed.</summary>
    protected override void OnDisable()
    {
        _followerPending = false;
        Follow(false);
    }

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
