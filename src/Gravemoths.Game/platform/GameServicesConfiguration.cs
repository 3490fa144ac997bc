namespace Gravemoths.Game;

/// <summary>The platform's client configuration: where its services answer.</summary>
public sealed record GameServicesConfiguration(string ServicesUrl)
{
    public static GameServicesConfiguration Default => new(GameSettings.Current.ServicesUrl);
}
