namespace Sdk.Tracking;

/// <summary>
/// Stand-in for the manager of the app-tracking-transparency plug-in. The Android build has nothing to ask the
/// user, so the manager has no members; scenes only refer to it.
/// </summary>
public interface IAppTrackingTransparencyManager
{
}
