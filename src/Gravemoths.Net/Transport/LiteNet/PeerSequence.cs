namespace Gravemoths.Net.Transport.LiteNet;

/// <summary>The unreliable channel's sequence numbers of one peer, both ways.</summary>
internal sealed class PeerSequence
{
    public byte Out;
    public byte In;
    public bool HasIn;
}
