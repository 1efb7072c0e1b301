namespace Larkspan.Platform.Animation;

/// <summary>An animation or animator data file that cannot be used; the message names the file and the fault.</summary>
public sealed class AnimationDataException : Exception
{
    public AnimationDataException(string file, string detail, Exception? inner = null)
        : base($"{file}: {detail}", inner)
    {
        File = file;
        Detail = detail;
    }

    public string File { get; }
    public string Detail { get; }
}
