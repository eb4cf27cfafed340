namespace Bundler;

/// <summary>A refusal with a message meant for the person at the command line.</summary>
public sealed class BundlerException(string message) : Exception(message);
