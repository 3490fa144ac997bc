using System.Globalization;

namespace Gravemoths.Engine;

/// <summary>
/// One line of a device's log, kept as its parts and written out only when someone reads it: routine
/// detail (a pellet's target, ten to a shot) is kept far more often than it is read.
/// </summary>
internal sealed class LogLine(string who, float time, string level, string message)
{
    private string? text;

    public string Text => text ??= string.Create(CultureInfo.InvariantCulture, $"[{who} {time:0.00}] {level}{message}");

    public override string ToString() => Text;
}
