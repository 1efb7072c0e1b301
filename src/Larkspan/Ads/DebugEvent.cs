/// <summary>
/// Carries one message from AdNetworkManager.DebugLog to the subscribers of OnDebugLog.
/// </summary>
public delegate void DebugEvent(string msg);
