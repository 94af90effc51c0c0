namespace Fivestone.Platform.Content;

/// <summary>Content that cannot be used; the message lists every problem with file, place and field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public ContentException(string problem) : this([problem]) { }

    public IReadOnlyList<string> Problems { get; }
}

/// <summary>Implemented by components that can check their own configuration at load (controllers, button wiring).</summary>
public interface IContentValidated
{
    /// <summary>Problems found, each a short sentence naming the field; empty when all is well.</summary>
    IEnumerable<string> Validate(ContentLibrary content);
}
