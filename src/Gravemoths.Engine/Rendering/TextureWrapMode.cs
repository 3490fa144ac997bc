/*
 * Choices for Texture2D.wrapMode; Repeat is zero, matching that field's own initial value.
 */
namespace Gravemoths.Engine;

public enum TextureWrapMode { Repeat, Clamp }
