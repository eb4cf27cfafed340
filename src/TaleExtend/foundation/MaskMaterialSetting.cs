using Engine;

/// <summary>Gives the active sprite renderers of this object and its descendants one material, once, when loaded.</summary>
public class MaskMaterialSetting : Behaviour
{
    public Material? alphaMaterial;

    /// <summary>Runs once when the component is loaded; an object without children is left alone.</summary>
    protected override void OnLoad()
    {
        if (Transform.ChildCount == 0) return;
        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(false)) renderer.Material = alphaMaterial;
    }
}
