using Engine;
using Flow;

namespace Tale;

/// <summary>The steps the lookup commands share: the named-object search and the animator lookup.</summary>
internal static class LookupSteps
{
    /// <summary>
    /// Takes the name from <paramref name="findNameData"/> when it has one, searches below the target
    /// and writes the result; false after an error line.
    /// </summary>
    public static bool FindNamed(SceneObjectData target, StringData findNameData, ref string findName, Variable? variableToUse, string command)
    {
        var root = target.Value;
        if (root.IsMissing())
        {
            Log.Error("Target is null");
            return false;
        }
        var fromData = findNameData.Value;
        // The field keeps a name once given, so a later empty source still searches for it.
        if (!string.IsNullOrEmpty(fromData)) findName = fromData;
        if (string.IsNullOrEmpty(findName))
        {
            Log.Error("Target is Empty");
            return false;
        }
        var found = Search(root, findName);
        if (found is null)
        {
            Log.Error("No object" + findName + " ");
            return false;
        }
        return Assign(variableToUse, found, command);
    }

    /// <summary>The first active transform, depth first from the root, that has the name (or path) as a child gives the result.</summary>
    public static SceneObject? Search(SceneObject root, string findName)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(false))
        {
            var hit = t.Find(findName);
            if (hit is not null) return hit.SceneObject;
        }
        return null;
    }

    /// <summary>The first animator on the target or its active descendants; logs and gives null when there is none.</summary>
    public static Animator? FindAnimator(SceneObjectData target)
    {
        var root = target.Value;
        if (root.IsMissing())
        {
            Log.Error("Target is null");
            return null;
        }
        var animator = root.GetComponentInChildren<Animator>(false);
        if (animator is null) Log.Error("No animator ");
        return animator;
    }

    /// <summary>Assigns the value and logs the key; false, with an error line, when no variable is chosen.</summary>
    public static bool Assign(Variable? variableToUse, object? value, string command)
    {
        if (variableToUse is null)
        {
            Log.Error(command + ": variableToUse not set");
            return false;
        }
        variableToUse.Apply(SetOperator.Assign, value);
        Log.Info("Key" + variableToUse.Key);
        return true;
    }
}
