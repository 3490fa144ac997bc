namespace Gravemoths.Engine;

/// <summary>Which characters an input field takes.</summary>
public enum InputContentType { Standard, IntegerNumber, Alphanumeric }
