/*
 * Offers two text styles; Normal is the zero, default value.
 */
namespace Gravemoths.Engine;

public enum FontStyle { Normal, Bold }
