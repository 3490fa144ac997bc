namespace Gravemoths.Game.Tests.Frontend;

/// <summary>Tests that replace the process-wide address opener run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class OpenerCollection
{
    public const string Name = "address opener";
}
