using System.Collections.Concurrent;
using Gravemoths.Net.Identity;

namespace Gravemoths.Net.Tests.Support;

/// <summary>One device key per test device name, so "the same device" connecting again presents the same key.</summary>
public static class TestKeys
{
    private static readonly ConcurrentDictionary<string, DeviceKey> Keys = new(StringComparer.Ordinal);

    public static DeviceKey For(string device) => Keys.GetOrAdd(device, _ => DeviceKey.Create());
}
