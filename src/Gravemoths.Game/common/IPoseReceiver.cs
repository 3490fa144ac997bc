using Gravemoths.Net.Client;

namespace Gravemoths.Game;

/// <summary>A component that plays back the poses its object's owner sends.</summary>
public interface IPoseReceiver
{
    void Receive(PoseUpdate update);
}
