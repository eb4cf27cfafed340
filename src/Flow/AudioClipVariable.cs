using Engine;

namespace Flow;

/// <summary>A variable holding an audio clip.</summary>
public sealed class AudioClipVariable : Variable<AudioClip?>;
