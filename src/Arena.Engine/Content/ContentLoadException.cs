namespace Arena.Engine.Content;

/// <summary>Content (a scene, a node template, a bundle entry) that cannot be read; the message names the source.</summary>
public sealed class ContentLoadException(string message, Exception? inner = null) : Exception(message, inner);
