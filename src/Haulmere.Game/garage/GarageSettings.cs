namespace Haulmere.Game;

/// <summary>Which showroom the garage menu carries, fixed when the game is built (HAULMERE_GARAGE=offroad for the second one).</summary>
public static class GarageSettings
{
    /// <summary>The off-road garage (every truck on show, orbiting camera) instead of the truck garage (drive-off showroom).</summary>
    public static bool OffRoadGarage =>
        string.Equals(Environment.GetEnvironmentVariable("HAULMERE_GARAGE"), "offroad", StringComparison.OrdinalIgnoreCase);
}
