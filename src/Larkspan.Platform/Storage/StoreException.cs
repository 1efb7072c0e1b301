namespace Larkspan.Platform.Storage;

/// <summary>The store file cannot be used. The message is one line that starts with the file's path.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string filePath, string problem, Exception? inner = null)
        : base(filePath + ": " + OneLine(problem), inner)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
