namespace Engine.Resources;

/// <summary>
/// A node template or scene file that cannot be used: the message names the file and the place in
/// it (a JSON path such as <c>children[1].components[0].speed</c>) and says what is wrong.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string location, string problem, Exception? inner = null)
        : base(location.Length == 0 ? $"{file}: {problem}" : $"{file}: {location}: {problem}", inner)
    {
        File = file;
        Location = location;
        Problem = problem;
    }

    /// <summary>The resource path (or source name) of the file.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path; empty for the file as a whole.</summary>
    public string Location { get; }

    public string Problem { get; }
}
