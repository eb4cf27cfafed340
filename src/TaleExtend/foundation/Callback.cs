// The messenger's listener types, one per arity. They share one name, so they share one file.

/// <summary>A messenger listener without arguments.</summary>
public delegate void Callback();

/// <summary>A messenger listener with one argument.</summary>
public delegate void Callback<T>(T arg1);

/// <summary>A messenger listener with two arguments.</summary>
public delegate void Callback<T, U>(T arg1, U arg2);

/// <summary>A messenger listener with three arguments.</summary>
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
