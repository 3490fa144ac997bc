namespace Gravemoths.Game;

/// <summary>Physics and drawing layers by number.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>A loose prop.</summary>
    public const int Prop = 3;
    public const int UI = 5;
    /// <summary>A prop being carried, or one the hammer looks past for one ray.</summary>
    public const int CarriedProp = 6;
    /// <summary>A standing body's root object, and other players' body meshes.</summary>
    public const int OtherPlayer = 7;
    /// <summary>The local player's own body meshes: its own camera leaves this layer out.</summary>
    public const int OwnBody = 8;
    /// <summary>A crouching body's root object.</summary>
    public const int Crouching = 14;
    /// <summary>A nailed prop.</summary>
    public const int NailedProp = 15;
    /// <summary>Trigger volumes (ladders).</summary>
    public const int Volumes = 16;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }

    public const int Everything = ~0;
}
