using System.Net;

namespace Gravemoths.Engine;

/// <summary>
/// Where the game may fetch from: HTTPS anywhere, plain HTTP only on this machine. Documents decide who is a
/// moderator and requests carry sign-in tokens; in the clear beyond loopback, anyone on the way could change
/// or read them.
/// </summary>
public static class FetchRule
{
    /// <summary>Null when the address may be fetched; otherwise why not, in words.</summary>
    public static string? Refusal(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"not an http(s) address: {url}";
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            return $"plain http is only for this machine; use https: {url}";
        return null;
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip));

    /// <summary>Whether a host name or address (an IPv6 one bracketed or not) is this machine.</summary>
    public static bool IsLoopbackHost(string host) =>
        Uri.TryCreate("http://" + (host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host), UriKind.Absolute, out Uri? uri) && IsLoopback(uri);
}
