/*
 * How a presented secret compared with the user ID's stored hash.
 */
namespace Gravemoths.Net.Server;

public enum IdentityCheck
{
    NewlyBound,
    Matches,
    Mismatch,
    StoreFull,
}
