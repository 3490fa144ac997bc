/*
 * Tells the receiving end's Poll how to treat a packet.
 */
namespace Gravemoths.Net.Transport.InProcess;

internal enum InProcessPacketKind : byte
{
    Connect,
    Accept,
    Data,
    Close,
    Ping,
    Pong,
}
