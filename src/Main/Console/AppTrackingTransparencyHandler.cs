using Engine;
using Sdk.Tracking;

/// <summary>
/// Carries the tracking-consent plug-in's manager for scene data. It does nothing in the Android build:
/// nothing reads or sets its fields.
/// </summary>
public sealed class AppTrackingTransparencyHandler : Behaviour
{
    public IAppTrackingTransparencyManager? AppTrackingTransparencyManager;

    public bool isSet;
}
