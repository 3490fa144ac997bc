/*
 * Names the pointer lock states that InputState stores, None by default.
 */
namespace Gravemoths.Engine;

public enum CursorLockMode { None, Locked, Confined }
