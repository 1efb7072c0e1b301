/*
 * Pointer modes a game can request; touch mode overrides Locked.
 */
namespace Larkspan.Platform.Input;

public enum CursorLockMode { None, Locked, Confined }
