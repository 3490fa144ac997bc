/*
 * Tells replay entries sent from stored bytes from those written from their object.
 */
namespace Gravemoths.Net.Server;

internal enum BufferedEntryKind : byte
{
    Call,
    Instantiate,
}
