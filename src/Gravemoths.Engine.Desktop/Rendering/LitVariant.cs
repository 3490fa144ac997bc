namespace Gravemoths.Engine.Desktop;

/// <summary>The lit shader's variants: plain (the lowest quality), with highlights and lamps, and with the sun's shadow too.</summary>
internal enum LitVariant
{
    Plain,
    Lit,
    Shadowed,
}
