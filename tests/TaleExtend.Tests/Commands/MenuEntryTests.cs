/*
 * Compares the attributes on the library's types with two hand-kept tables by reflection, without
 * running a command. Entries feeds two tests: one checks each row against its class, the other
 * walks the library for command classes that have no row, so a new command needs a row here.
 * Tooltips is checked row by row against single fields. Types and fields are named by strings, so
 * a rename shows up as a failing test and not as a compile error.
 */
using System.Reflection;
using Engine;
using Flow;

namespace TaleExtend.Tests.Commands;

/// <summary>What the editor reads off the command classes: their menu entries and the help texts of their fields.</summary>
public sealed class MenuEntryTests
{
    /// <summary>
    /// TaleUtil only serves to reach its assembly; the types of both the Tale and the TaleExtend
    /// namespace are looked up in it.
    /// </summary>
    private static readonly Assembly Library = typeof(TaleUtil).Assembly;

    /// <summary>
    /// The first column must be the full name with its namespace, because it is passed to
    /// Assembly.GetType and compared with Type.FullName. The menu name is independent of the class
    /// name: DragPair is offered as "Drag" in "Game". An empty name or help text is an expected
    /// value too, not a wildcard.
    /// </summary>
    public static TheoryData<string, string, string, string> Entries => new()
    {
        // command type, category, name, help text
        { "TaleExtend.AddBlockEvent", "Block", "AddBlockEvent", "" },
        { "TaleExtend.AddClickCountEvent", "Block", "AddClickCountEvent", "" },
        { "TaleExtend.ClickDisappear", "Game", "ClickDisappear", "" },
        { "TaleExtend.DragPair", "Game", "Drag", "DragPair" },
        { "TaleExtend.DragOverCallback", "DragOver", "DragOver_Callback", "" },
        { "TaleExtend.DragOverShowHide", "DragOver", "DragOver_ShowHide", "" },
        { "TaleExtend.SelectionDataHolder", "Game", "SelectionDataHolder", "" },
        { "TaleExtend.SelectionPair", "Game", "Selection", "S1" },
        { "TaleExtend.QuilanJump", "Transform", "QuilanJump", "" },
        { "TaleExtend.HorizontalShake", "Transform", "Shake", "" },
        { "TaleExtend.ShakeLeftRight", "Shake", "Shake Left And Right", "test" },
        { "TaleExtend.SetMovePos", "SetMovePos", "", "" },
        { "TaleExtend.MovePath", "Transform", "MovePath", "" },
        { "TaleExtend.ScalePath", "Transform", "ScalePath", "" },
        { "TaleExtend.MovePathGameObjectData", "Transform", "MovePathGameObjectData", "" },
        { "TaleExtend.SetPosition", "Transform", "SetPosition", "" },
        { "TaleExtend.SetTransPosition", "Transform", "SetTransPosition", "" },
        { "TaleExtend.SetObjToMouseWorldPos", "Transform", "SetObjToMouseWorldPos", "" },
        { "TaleExtend.SetParentTransform", "Transform", "SetParent", "" },
        { "Tale.SetSpriteData", "Sprite", "Set SpriteData", "Changes the sprite property of a list of sprite renderers." },
        { "TaleExtend.RandomListPos", "Random", "RandomListPos", "" },
        { "Tale.GameObjectFindEx", "SceneObject", "FindObject", "Search for the traversal object according to the name" },
        { "Tale.GameObjectFindEx1", "SceneObject", "FindObjectTest", "Search for the traversal object according to the name" },
        { "Tale.GameObjectFindAnimator", "SceneObject", "FindAnimator", "Search for the traversal object according to the name" },
        { "TaleExtend.GetObjFromCollection", "Collection", "GetObjFromCollection", "" },
        { "Tale.GetAnimatorTime", "Animator", "GetClipTime", "" },
        { "Tale.SetAnimatorEnable", "Animator", "SetEnable", "" },
        { "Tale.SetColliderEx", "Sprite", "Set ColliderEx", "Sets all collider (2d or 3d) components on the target objects to be active / inactive" },
        { "Tale.CallMethodEx", "Scripting", "Call MethodEx", "Calls a named method on a scene object using the engine's SendMessage system." },
        { "TaleExtend.WaitForActive", "Wait", "WaitForActive", "" },
        { "TaleExtend.WaitForMouse", "Wait", "WaitForMouse", "" },
        { "TaleExtend.WaitForSeqActive", "Wait", "WaitForSeqActive", "" },
        { "TaleExtend.SoundCommand", "Sound", "SimpleSound", "" },
        { "TaleExtend.LocalizationSoundCmd", "Sound", "LocalizationSound", "" },
        { "TaleExtend.PlayLocalizationSeqSound", "Sound", "PlayLocalizationSeqSound", "" },
        { "Tale.PlayQueueSound", "Audio", "Play Queue Sound", "Plays a once-off sound effect from a list of available sound effects. Multiple sound effects can be played at the same time." },
        { "TaleExtend.TaleEndCommand", "GameEnd", "", "" },
        { "TaleExtend.AddrInstantiateCommand", "Addr", "Addr_Instantiate", "Async" },
        { "TaleExtend.TaleObjAdaptor", "TaleObjAdaptor", "", "" },
        { "TaleExtend.TestListHolder", "TestListHolder", "", "" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_command_carries_its_menu_entry_at_priority_zero(string typeName, string category, string name, string help)
    {
        // A misspelled or renamed type throws here with its name, instead of giving a null that
        // fails later.
        var type = Library.GetType(typeName, throwOnError: true)!;

        // Without inheritance an attribute on a base class does not count, so each listed command
        // has to carry its own.
        var info = type.GetCustomAttribute<CommandInfoAttribute>(inherit: false);

        Assert.NotNull(info);
        // Comparing tuples shows all four values when one differs. The priority has no column, as
        // it is zero for each row.
        Assert.Equal((category, name, help, 0), (info.Category, info.CommandName, info.HelpText, info.Priority));
    }

    /// <summary>
    /// Works in one direction: it finds commands without a row. A row whose type is gone fails in
    /// the test above instead.
    /// </summary>
    [Fact]
    public void Every_command_of_the_library_but_the_drag_over_base_is_offered_in_the_menu()
    {
        // IsSubclassOf also accepts indirect subclasses but not Command itself; abstract classes
        // are dropped because they cannot be placed in a block.
        var commands = Library.GetTypes().Where(t => t.IsSubclassOf(typeof(Command)) && !t.IsAbstract).ToList();

        // The base has no menu entry of its own, which is why the walk below may skip it.
        Assert.Null(typeof(DragOverBase).GetCustomAttribute<CommandInfoAttribute>(inherit: false));
        var listed = Entries.Select(row => (string)row[0]).ToHashSet();
        // The namespace has to be equal to be skipped. A command in a namespace nested below
        // TaleExtend.QuizGame would still need a row.
        foreach (var type in commands.Where(t => t != typeof(DragOverBase) && t.Namespace != "TaleExtend.QuizGame"))
        {
            Assert.Contains(type.FullName!, listed);
        }
    }

    /// <summary>
    /// Texts are compared character by character, so a change of wording has to be made here as
    /// well. No test walks the library for tooltips, so a new field with one is not reported as
    /// missing from this table.
    /// </summary>
    public static TheoryData<string, string, string> Tooltips => new()
    {
        // type, field, editor help text
        { "Tale.Trigger2DRefObj", "colliderVar", "Optional variable to store the collider that caused the trigger to occur." },
        { "TaleExtend.DragPair", "returnPosOnFail", "If return to init position while fail" },
        { "TaleExtend.DragPair", "checkOnDragging", "If check while dragging" },
        { "TaleExtend.DragPair", "requirePair", "Require if each obj pair the other" },
        { "TaleExtend.DragPair", "pairs", "Pairs to Setup" },
        { "Tale.SetSpriteData", "spriteRenderers", "List of sprites to set the sprite property on" },
        { "Tale.SetSpriteData", "sprite", "The sprite that is set on the target sprite renderers" },
        { "Tale.CallMethodEx", "targetObject", "The target script component that contains the method to call" },
        { "Tale.CallMethodEx", "methodName", "Name of the method to call" },
        { "Tale.CallMethodEx", "delay", "Delay (in seconds) before the method will be called" },
        { "Tale.PlayQueueSound", "soundClip", "Sound effect clip to play" },
        { "Tale.PlayQueueSound", "volume", "Volume level of the sound effect" },
        { "Tale.PlayQueueSound", "waitUntilFinished", "Wait until the sound has finished playing before continuing execution." },
    };

    [Theory]
    [MemberData(nameof(Tooltips))]
    public void Editor_fields_carry_their_help_text(string typeName, string fieldName, string text)
    {
        // NonPublic is needed to reach private fields. GetField does not return private fields of
        // a base class, so a row for such a field has to name the class that declares it.
        var field = Library.GetType(typeName, throwOnError: true)!
            .GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

        Assert.NotNull(field);
        // A field without the attribute gives null here and fails against the expected text, while
        // the check above catches a missing field.
        Assert.Equal(text, field.GetCustomAttribute<TooltipAttribute>()?.Text);
    }
}
