namespace Larkspan.Platform.Input;

/// <summary>A device or script that feeds the input layer once per frame, before the updates.</summary>
public interface IInputSource
{
    /// <summary>Writes what this source holds now into the frame (keys held, axis deltas, pointer).</summary>
    void Poll(InputFrame frame, InputState input);
}
