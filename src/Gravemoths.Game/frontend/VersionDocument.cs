using System.Globalization;

namespace Gravemoths.Game;

/// <summary>How the version document's body is read: one signed 32-bit decimal, blanks around it allowed.</summary>
public static class VersionDocument
{
    public static bool TryRead(string body, out int version) =>
        int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out version);
}
