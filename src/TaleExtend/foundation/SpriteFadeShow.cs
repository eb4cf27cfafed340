using Engine;

/// <summary>A marker component that scene data places; it has no behaviour.</summary>
public class SpriteFadeShow : Behaviour
{
}
