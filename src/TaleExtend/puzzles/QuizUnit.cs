using Engine;

namespace TaleExtend;

/// <summary>One question of a selection quiz: the question, the group of options, the right one and the option list.</summary>
[Serializable]
public class QuizUnit
{
    public SceneObject? question;

    public SceneObject? optionGroup;

    public SceneObject? correctOption;

    /// <summary>The editor-set options, followed from the first showing on by the group's active direct children.</summary>
    public List<SceneObject>? options;

    /// <summary>Hidden in the editor: set once the group's children have been collected.</summary>
    public bool isAddGroupOptions;

    /// <summary>Shows or hides the question and the option group; the first showing completes the option list.</summary>
    public void ActiveUnit(bool show)
    {
        if (!question.IsMissing()) question.SetActive(show);
        if (!optionGroup.IsMissing()) optionGroup.SetActive(show);
        if (!show) return;
        options ??= [];
        if (!isAddGroupOptions) AddGroupSubOptionsToList();
    }

    /// <summary>Appends the group's active direct children that the list does not hold yet; once per unit.</summary>
    public void AddGroupSubOptionsToList()
    {
        if (!optionGroup.IsMissing())
        {
            options ??= [];
            var group = optionGroup.Transform;
            foreach (var t in optionGroup.GetComponentsInChildren<Transform>(false))
            {
                if (ReferenceEquals(t.Parent, group) && !options.Contains(t.SceneObject)) options.Add(t.SceneObject);
            }
        }
        isAddGroupOptions = true;
    }
}
