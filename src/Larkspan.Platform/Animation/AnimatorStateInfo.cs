namespace Larkspan.Platform.Animation;

/// <summary>A state of an animator controller: the clip it plays and how fast.</summary>
public sealed record AnimatorStateInfo(string Name, AnimationClip Clip, float Speed = 1f);
