namespace Engine;

/// <summary>Lifecycle of a component, one value at a time.</summary>
public enum LifeState
{
    /// <summary>Added, but its object has not been active yet (or loads are deferred).</summary>
    Created = 0,

    /// <summary><c>OnLoad</c> has run.</summary>
    Loaded = 1,

    /// <summary><c>OnFirstFrame</c> has run.</summary>
    Started = 2,

    /// <summary>Destruction was requested; the component counts as missing.</summary>
    Destroyed = 3,
}
