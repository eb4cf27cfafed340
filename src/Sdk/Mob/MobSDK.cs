using Engine;

namespace Sdk.Mob;

/// <summary>
/// Stand-in for the mobile-services SDK: it only keeps the user's answer to the privacy policy, which the
/// real SDK needs before it may collect anything.
/// </summary>
public sealed class MobSDK : Behaviour
{
    /// <summary>Preference that holds the answer: 1 granted, 0 refused; absent until the user answered.</summary>
    public const string PolicyGrantKey = "MobSDK.policyGrant";

    /// <summary>Records the user's answer to the privacy policy and saves it at once, so it survives a crash.</summary>
    public void SubmitPolicyGrantResult(bool granted)
    {
        Preferences.SetInt(PolicyGrantKey, granted ? 1 : 0);
        Preferences.Save();
        Log.Info(granted ? "MobSDK: privacy policy granted" : "MobSDK: privacy policy refused");
    }
}
