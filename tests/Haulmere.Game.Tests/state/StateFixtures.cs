/*
 * Supplies the sample records and fixture files that the state tests share. Each call to
 * TypicalSave or TypicalPromo builds a new record, so a test may change its copy freely and call
 * again for an untouched one to compare with. The values are fixed, and tests rely on details such
 * as the five cars and the second and third promo entries.
 */
namespace Haulmere.Game.Tests.State;

internal static class StateFixtures
{
    /// <summary>
    /// Resolved from the folder the tests run in, not the source tree, so a fixture must be copied
    /// to the build output to be found.
    /// </summary>
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "state", "fixtures", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>A player some way into the game: five trucks, three environments, odd floats.</summary>
    public static PlayerDataSerializeable TypicalSave()
    {
        // CurrentMode is not set here and keeps the record's own default.
        var record = new PlayerDataSerializeable
        {
            PlayerGold = 12345,
            PlayerCash = 67890,
            Rank = 4,
            xpoints = 2210,
            CurrentSelectedVehicle = 3,
            LastUnlockedVehicle = 3,
            CurrentEnvironment = 2,
            SelectedControl = 2,
            isSoundOn = false,
            isPromoClicked = true,
            currentSelectLevel = 7,
            currentSelectMountainLevel = 2,
            isRateUSDone = true,
            LastUnlockedLevel = 9,
            LastUnlockedMountainLevel = 3,
            BestTime = 123.456f,
            isNotFirstTime = true,
        };
        // Car 1 costs 2500 and upgrades for 1000 at level 1; car 4 wraps round to level 0. Cars 3
        // to 5 are locked and only car 5 is fully upgraded, so both values of each flag occur.
        for (int i = 1; i <= 5; i++)
        {
            record.CarsList.Add(new PlayerCar
            {
                ID = i,
                UnlockPrice = i * 2500,
                UpgradePrice = 700 + i * 300,
                UpgradeLevel = i % 4,
                Speed = 80.25f + i * 11.1f,
                Acceleration = 20.2f + i,
                Control = 60.7f - i,
                N2O = 0.1f * i,
                isLocked = i > 2,
                isFullyUpgraded = i == 5,
            });
        }
        // The first environment costs 0 and is open; the others cost 5000 and 10000 and are
        // locked.
        for (int i = 1; i <= 3; i++)
            record.envioronmentList.Add(new PlayerEnvironment { ID = i, UnlockPrice = (i - 1) * 5000, isLocked = i > 1 });
        return record;
    }

    /// <summary>
    /// Entries 1 and 3 share a link and only entry 2 is marked as clicked, so links are not unique
    /// in this list.
    /// </summary>
    public static PromoDataSrialized TypicalPromo()
    {
        var promo = new PromoDataSrialized();
        promo.PromoListList.Add(new PromoDataSerializeableScript { Id = 1, gameLink = "https://example.org/store/apps/details?id=org.example.cargo" });
        promo.PromoListList.Add(new PromoDataSerializeableScript { Id = 2, gameLink = "https://example.org/store/apps/details?id=org.example.rally", isPromoClicked = true });
        promo.PromoListList.Add(new PromoDataSerializeableScript { Id = 3, gameLink = "https://example.org/store/apps/details?id=org.example.cargo" });
        return promo;
    }
}
