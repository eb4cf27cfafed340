namespace Engine.Desktop;

/// <summary>One face of a font file; <see cref="Index"/> picks the face inside a collection (.ttc).</summary>
public readonly record struct FontFace(string File, int Index);
