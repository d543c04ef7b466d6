namespace Corvane.Tools;

/// <summary>A problem with the arguments or the authoring folder, reported to the user as one clear line.</summary>
public sealed class PackException : Exception
{
    public PackException(string message) : base(message) { }
    public PackException(string message, Exception inner) : base(message, inner) { }
}
